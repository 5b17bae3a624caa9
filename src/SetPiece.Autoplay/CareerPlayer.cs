using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Input;
using SetPiece.Platform.Scenes;

namespace SetPiece.Autoplay;

/// <summary>
/// Plays the player's side of a career task through the scripted input source: whenever the task gives a new kick
/// (strikes allowed, ball still, nothing on screen in the way), it waits a moment and swipes the shot the aim
/// policy chooses for that kick, as planned by the swipe bot.
/// </summary>
public sealed class CareerPlayer : Behaviour
{
    public const float SettleTime = 0.5f;

    private ScriptedInputSource? _input;
    private Func<int, UserShot?> _shots = DefaultShot;
    private float _frameLength = 1f / 60f;
    private int _actionSeen = -1;
    private float _readyFor;

    /// <summary>The kicks swiped, and those the planner could not reach.</summary>
    public int Swipes { get; private set; }
    public int SwipesRefused { get; private set; }

    /// <param name="shots">the shot of each kick by its number in the task (the default aims at targets or the top corners)</param>
    public static CareerPlayer Attach(ScriptedInputSource input, Func<int, UserShot?>? shots = null, float frameLength = 1f / 60f)
    {
        var player = new SceneObject("CareerPlayer").AddComponent<CareerPlayer>();
        player._input = input;
        player._shots = shots ?? DefaultShot;
        player._frameLength = frameLength;
        return player;
    }

    public override void OnFrame()
    {
        if (ArcadeMatchManager.Instance is not { } manager || !ArcadeMatchManager.IsActive || manager.IsOffering) return;
        if (StrikeController.Instance is not { StrikeIsAllowed: true } controller || controller.Ball.IsStriked) return;
        if (manager.ActionsStarted == _actionSeen || _input is null) return;
        _readyFor += SetPiece.Platform.Timing.GameTime.DeltaTime;
        if (_readyFor < SettleTime) return;
        _readyFor = 0f;
        _actionSeen = manager.ActionsStarted;
        if (_shots(Swipes + SwipesRefused) is not { } shot)
        {
            SwipesRefused++;
            return;
        }
        var plan = StrikePlanner.PlanReachable(controller, shot.Aim, shot.Power, shot.Curl);
        var path = plan.Reachable ? SwipeBot.PathFor(controller, plan, shot.Curl, _frameLength) : [];
        if (path.Length == 0)
        {
            SwipesRefused++;
            return;
        }
        _input.Swipe(path, MatchPlayer.SwipeDelay);
        Swipes++;
    }

    /// <summary>At a shown target (a points target first) in a target task; otherwise at a top corner, side by side.</summary>
    public static UserShot? DefaultShot(int kick)
    {
        var targets = ArcadeMatchManager.Instance?.TargetsController?.ActiveTargets;
        if (targets is { Count: > 0 })
        {
            ArcadeTarget? best = null;
            foreach (var target in targets)
            {
                if (!target.SceneObject.ActiveSelf || !target.VisiblePartShown) continue;
                if (best is null || Score(target) > Score(best)) best = target;
            }
            if (best is not null)
            {
                var at = best.ThisTransform.Position;
                return new UserShot(new Vector3(at.X, at.Y, 0f), 0.8f, 0f);
            }
        }
        var side = kick % 2 == 0 ? -1f : 1f;
        return new UserShot(new Vector3(side * 2.9f, 2.0f, 0f), 0.85f, 0f);
    }

    // Points first, then what keeps the task going; a moving target only when nothing stands still.
    private static float Score(ArcadeTarget target) =>
        (target.RewardType is ArcadeTargetRewardType.Points or ArcadeTargetRewardType.PointsCornerLeft or ArcadeTargetRewardType.PointsCornerRight ? 2f : 1f)
        + (target.MoveType == ArcadeTargetMoveType.Static ? 1f : 0f)
        + target.RewardValue * 0.01f
        - MathF.Abs(target.ThisTransform.Position.X) * 0.001f;
}
