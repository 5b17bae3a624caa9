using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Input;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Autoplay;

/// <summary>The user's kick of one turn: an aim point on the goal mouth (z = 0), a power (0..1) and a curl (−1..1).</summary>
public readonly record struct UserShot(Vector3 Aim, float Power, float Curl);

/// <summary>The user's keeper in one computer turn: which step control to hold (−1 left, 1 right), after and for how long.</summary>
public readonly record struct KeeperSteps(int Side, float Delay, float Hold);

/// <summary>
/// Plays the user's side of a match through the scripted input source: each user turn a swipe planned by the swipe
/// bot, each computer turn optionally a press on one of the keeper's step controls.
/// </summary>
public sealed class MatchPlayer : IDisposable
{
    public const float SwipeDelay = 0.25f;

    private readonly ScriptedInputSource _input;
    private readonly Func<int, UserShot?> _shots;
    private readonly Func<int, KeeperSteps?>? _keeper;
    private readonly float _frameLength;
    private readonly List<int> _turnsPlayed = new();

    /// <param name="frameLength">the frame length the game runs at, which the planned swipe's timing follows</param>
    public MatchPlayer(ScriptedInputSource input, Func<int, UserShot?> shots, Func<int, KeeperSteps?>? keeper = null, float frameLength = 1f / 60f)
    {
        _input = input;
        _shots = shots;
        _keeper = keeper;
        _frameLength = frameLength;
        MatchManager.OnUserTurn += PlayUserTurn;
        MatchManager.OnAITurn += PlayKeeperTurn;
    }

    /// <summary>The turns (by index) in which a swipe was played.</summary>
    public IReadOnlyList<int> TurnsPlayed => _turnsPlayed;

    public int SwipesRefused { get; private set; }
    public int KeeperPresses { get; private set; }

    private static int Turn => MatchManager.Instance?.TurnsCount ?? -1;

    private void PlayUserTurn()
    {
        var turn = Turn;
        if (_shots(turn) is not { } shot || StrikeController.Instance is not { } controller) return;
        var plan = StrikePlanner.PlanReachable(controller, shot.Aim, shot.Power, shot.Curl);
        var path = plan.Reachable ? SwipeBot.PathFor(controller, plan, shot.Curl, _frameLength) : global::System.Array.Empty<TouchPoint>();
        if (path.Length == 0)
        {
            SwipesRefused++;
            return;
        }
        _input.Swipe(path, SwipeDelay);
        _turnsPlayed.Add(turn);
    }

    private void PlayKeeperTurn()
    {
        if (_keeper?.Invoke(Turn) is not { } steps) return;
        foreach (var control in Objects.FindAll<GoalkeeperStepControl>())
        {
            if (SceneValues.Get<int>(control, "_side") != steps.Side || !control.SceneObject.ActiveInHierarchy) continue;
            var centre = control.Transform.Position;
            var at = new Vector2(centre.X, centre.Y);
            _input.Swipe(new[] { new TouchPoint(0f, at), new TouchPoint(steps.Hold, at) }, steps.Delay);
            KeeperPresses++;
            return;
        }
    }

    public void Dispose()
    {
        MatchManager.OnUserTurn -= PlayUserTurn;
        MatchManager.OnAITurn -= PlayKeeperTurn;
    }
}
