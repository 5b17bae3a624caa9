/*
 * Opens and closes the span in which the fly component plans and performs slides. Both strike
 * sources lead to the same handler, which only sets a flag, so hearing of one strike twice does no
 * harm.
 */
using Assets.Content.Scripts.Core.Match.StrikeLogic;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

// The strike starts the shot; goal detection ends it.
public sealed partial class GoalKeeperHorizontalFly
{
    private StrikeController? _strikeController;

    private void Subscribe()
    {
        if (_strikeController is null && StrikeController.Instance is { } strike && strike.IsAlive)
        {
            _strikeController = strike;
            strike.OnStrikeStarted += eventShoot;
        }
        Shoot.EventShoot -= eventShoot;
        Shoot.EventShoot += eventShoot;
        GoalDetermine.OnShootFinished -= finishShoot;
        GoalDetermine.OnShootFinished += finishShoot;
    }

    private void Unsubscribe()
    {
        // Uses the remembered controller, not the current instance, which may be a different one.
        if (_strikeController is not null) _strikeController.OnStrikeStarted -= eventShoot;
        _strikeController = null;
        Shoot.EventShoot -= eventShoot;
        GoalDetermine.OnShootFinished -= finishShoot;
    }

    /// <summary>
    /// Stops planning and the dive's slide; a drift that has already begun after the dive still
    /// runs to its end in OnFrame.
    /// </summary>
    public void finishShoot(bool isGoal, Area area) => _isShoot = false;
}
