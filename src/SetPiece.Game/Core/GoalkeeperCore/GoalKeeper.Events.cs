/*
 * Gives the keeper its ball, the posts and the two signals that bound a shot. The strike's start
 * clears the jumped and ended flags, which lets the physics step work and dive once; the shot's
 * end sets the ended flag, which stops that work and silences the ball-hit event.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

// What the keeper takes from the strike and from goal detection.
public sealed partial class GoalKeeper
{
    private StrikeController? _strikeController;

    private static Transform? FindBall()
    {
        var strike = StrikeController.Instance;
        return strike.Alive() && strike!.Ball.Alive() ? strike.Ball.Transform : null;
    }

    private static bool TryGetPoles(out Vector3 left, out Vector3 right)
    {
        // On failure both points stay at the origin and must not be used; placeGK then leaves the
        // keeper where it stands.
        left = default;
        right = default;
        var goal = GoalDetermine.Instance;
        if (!goal.Alive() || goal!.PoleLeft is not { } poleLeft || goal.PoleRight is not { } poleRight) return false;
        left = poleLeft.Position;
        right = poleRight.Position;
        return true;
    }

    private void Subscribe()
    {
        if (_strikeController is null && StrikeController.Instance.Alive())
        {
            // Kept so that Unsubscribe detaches from this same controller, even if another has
            // become the instance.
            _strikeController = StrikeController.Instance;
            _strikeController!.OnStrikeStarted += eventShootBegin;
        }
        GoalDetermine.OnShootFinished -= eventShootFinish;
        GoalDetermine.OnShootFinished += eventShootFinish;
    }

    private void Unsubscribe()
    {
        if (_strikeController is not null) _strikeController.OnStrikeStarted -= eventShootBegin;
        _strikeController = null;
        GoalDetermine.OnShootFinished -= eventShootFinish;
    }

    public void eventShootFinish(bool isGoal, Area area) => _isShootEnd = true;
}
