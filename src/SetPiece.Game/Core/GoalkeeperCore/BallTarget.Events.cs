/*
 * Ties the marker's prediction to the shot's lifetime. A strike, reported by the strike controller
 * or by the static Shoot event, sets the shot flag that the physics step checks, and the end of
 * the shot clears it. Start subscribes and destruction unsubscribes, so that the static events do
 * not keep calling a destroyed marker.
 */
using Assets.Content.Scripts.Core.Match.StrikeLogic;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

// The strike and the shot's end switch the prediction on and off.
public sealed partial class BallTarget
{
    private StrikeController? _strikeController;

    private static SetPiece.Platform.Scenes.Transform? StrikeBall()
    {
        var strike = StrikeController.Instance;
        return strike is not null && strike.IsAlive && strike.Ball is { IsAlive: true } ball ? ball.Transform : null;
    }

    private void Subscribe()
    {
        if (_strikeController is null && StrikeController.Instance is { } strike && strike.IsAlive)
        {
            // The controller is kept so that Unsubscribe leaves the same object that was joined,
            // even if Instance has changed by then.
            _strikeController = strike;
            strike.OnStrikeStarted += event_shoot;
        }
        // Removing before adding leaves one handler on the event when this runs again.
        Shoot.EventShoot -= event_shoot;
        Shoot.EventShoot += event_shoot;
        GoalDetermine.OnShootFinished -= shootFinish;
        GoalDetermine.OnShootFinished += shootFinish;
    }

    private void Unsubscribe()
    {
        if (_strikeController is not null) _strikeController.OnStrikeStarted -= event_shoot;
        _strikeController = null;
        Shoot.EventShoot -= event_shoot;
        GoalDetermine.OnShootFinished -= shootFinish;
    }

    public void shootFinish(bool isGoal, Area area) => _isShoot = false;
}
