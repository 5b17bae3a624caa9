using System.Numerics;
using Assets.Content.Scripts.Core.Match;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Autoplay;

public enum ShotOutcome { Goal, Saved, Post, Miss, Blocked }

/// <summary>One finished shot: its turn, whose it was, how it ended, where it crossed the goal line (if it did) and the score after it.</summary>
public readonly record struct ShotReport(int Turn, bool ByUser, ShotOutcome Outcome, Vector2? Crossing, int Home, int Guest)
{
    /// <summary>Where the keeper was as the ball crossed the goal line or met him.</summary>
    public Vector3? KeeperAt { get; init; }

    /// <summary>Where the keeper stood as the ball set off.</summary>
    public Vector3? KeeperFrom { get; init; }

    /// <summary>The wall (not a defender) stopped the ball.</summary>
    public bool HitWall { get; init; }

    /// <summary>
    /// Where the ball was stopped, across the goal and up: for a save where the keeper touched it, else where the
    /// woodwork stopped it before it reached the line, if it did.
    /// </summary>
    public Vector2? StoppedAt { get; init; }

    /// <summary>Where the wall or a defender stopped the ball, on the ground: x across from the goal's middle, y out from the goal line.</summary>
    public Vector2? BlockedAt { get; init; }

    /// <summary>For a save: where the ball came off the woodwork, or reached the goal line and came back out, before the keeper stopped it.</summary>
    public Vector2? ReboundFrom { get; init; }

    /// <summary>The rebound before the save was off the woodwork (else back out over the goal line).</summary>
    public bool ReboundOffWoodwork { get; init; }

    /// <summary>What the mode says of the shot beyond its outcome (a task's points and shots left); empty in a match.</summary>
    public string Detail { get; init; } = "";
}

/// <summary>How a match ended: the two teams, the score and the result.</summary>
public readonly record struct MatchReport(string Home, string Guest, int HomeGoals, int GuestGoals, MatchResult Result, MatchMode Mode);

/// <summary>
/// Follows the matches the user plays: each shot's outcome (from what the ball touched on its way), the turn that
/// waits for the user, and the end of the match once its result is on the screen. Read it once a frame with
/// <see cref="Poll"/>.
/// </summary>
public sealed class MatchWatcher : IDisposable
{
    private readonly Queue<ShotReport> _shots = new();
    private (int Turn, bool ByUser, bool Goal)? _finished;
    private BallProbe? _probe;
    private MatchManager? _reported;
    private MatchManager? _seen;
    private int _turn = -1;
    private bool _userTurn;

    public MatchWatcher()
    {
        GoalDetermine.OnShootFinished += ShotFinished;
        MatchManager.OnUserTurn += UserTurn;
        MatchManager.OnAITurn += ComputerTurn;
    }

    /// <summary>Whether a strike was struck in the turn now played (its ball is on its way until the shot ends).</summary>
    public bool StruckThisTurn => MatchManager.Instance is not null && _struckTurn == _turn && _finishedTurn != _turn;

    /// <summary>Raised by <see cref="Poll"/> for a user's turn that ended with no strike: the time ran out.</summary>
    public event Action<int>? TimeRanOut;

    /// <summary>Raised by <see cref="Poll"/> once, when the opponent leaves or the connection is lost during a match.</summary>
    public event Action? Departed;

    private int _struckTurn = -1;
    private int _finishedTurn = -1;
    private StrikeController? _strikeWatched;
    private bool _departed;
    private readonly Queue<(int Turn, bool ByUser, bool Struck)> _lapsed = new();

    /// <summary>The turn now played, and whether it is the user's; -1 outside a match.</summary>
    public int Turn => MatchManager.Instance is null ? -1 : _turn;

    public bool UserTurnNow => MatchManager.Instance is not null && _userTurn;

    /// <summary>Raised by <see cref="Poll"/> for each shot finished since the last poll.</summary>
    public event Action<ShotReport>? Shot;

    /// <summary>Raised by <see cref="Poll"/> once per match when its result is on the screen.</summary>
    public event Action<MatchReport>? Ended;

    /// <summary>Raised by <see cref="Poll"/> when a new turn starts (true: the user's).</summary>
    public event Action<int, bool>? TurnStarted;

    private int _announcedTurn = -1;

    private void UserTurn() => NewTurn(true);

    private void ComputerTurn() => NewTurn(false);

    private void NewTurn(bool user)
    {
        CloseTurn();
        _turn = MatchManager.Instance?.TurnsCount ?? -1;
        _userTurn = user;
        ResetProbe();
        if (StrikeController.Instance is { } strike && strike != _strikeWatched)
        {
            if (_strikeWatched is not null) _strikeWatched.OnStrikeStarted -= Struck;
            strike.OnStrikeStarted += Struck;
            _strikeWatched = strike;
        }
    }

    private void Struck()
    {
        if (MatchManager.Instance is not null) _struckTurn = _turn;
    }

    // A turn the referee ended with no shot to follow (its time ran out, or the computer's strike never came) still
    // has its line; one cut short by a departure has none.
    private void CloseTurn()
    {
        if (_turn < 0 || _finishedTurn == _turn || _departed || MatchManager.Instance is null) return;
        _finishedTurn = _turn;
        _lapsed.Enqueue((_turn, _userTurn, _struckTurn == _turn));
    }

    private void ReportLapsed(MatchManager referee)
    {
        while (_lapsed.TryDequeue(out var lapse))
        {
            if (lapse.ByUser && !lapse.Struck) TimeRanOut?.Invoke(lapse.Turn);
            else Shot?.Invoke(new ShotReport(lapse.Turn, lapse.ByUser, ShotOutcome.Miss, null, referee.CountGoalMe, referee.CountGoalAi));
        }
    }

    private void ResetProbe() => _probe = BallProbe.Fresh(_probe);

    private void ShotFinished(bool isGoal, Area area)
    {
        if (MatchManager.Instance is null || _turn < 0 || _departed || _finishedTurn == _turn) return;
        _finishedTurn = _turn;
        _probe?.Settle(isGoal);
        _finished = (_turn, _userTurn, isGoal);
    }

    public void Poll()
    {
        var referee = MatchManager.Instance;
        if (referee is not null && !_departed && DisconnectionWindowShown(referee))
        {
            // The score is the awarded one from here on: a ball still in flight counts for nothing.
            _departed = true;
            _finished = null;
            Departed?.Invoke();
        }
        if (referee is not null) ReportLapsed(referee);
        if (_finished is { } f && referee is not null)
        {
            _finished = null;
            Shot?.Invoke(BallProbe.Report(_probe, f.Turn, f.ByUser, f.Goal, referee.CountGoalMe, referee.CountGoalAi));
        }
        if (referee is not null && !referee.MatchEnded && _turn >= 0 && _turn != _announcedTurn)
        {
            _announcedTurn = _turn;
            TurnStarted?.Invoke(_turn, _userTurn);
        }
        if (referee is null)
        {
            _turn = _announcedTurn = _struckTurn = _finishedTurn = -1;
            _departed = false;
            _lapsed.Clear();
            // A final won leaves for the cup's victory screen with no result panel: its result is told once the scene is gone.
            if (_seen is { MatchEnded: true } gone && _reported != gone) Report(gone);
            _seen = null;
            return;
        }
        _seen = referee;
        // A match played again in its scene (REPLAY) keeps its referee: its new end is told as the first was.
        if (!referee.MatchEnded && _reported == referee) _reported = null;
        if (referee.MatchEnded && _reported != referee && ResultShown()) Report(referee);
    }

    private InMatchView[] _views = [];
    private MatchManager? _viewsOf;

    // The match scene builds its views with its referee, so they are looked for once a match, not once a frame.
    private bool DisconnectionWindowShown(MatchManager referee)
    {
        if (_viewsOf != referee)
        {
            _viewsOf = referee;
            _views = Objects.FindAll<InMatchView>();
        }
        foreach (var view in _views)
            if (view.Alive() && view.DisconnectionWindowShown) return true;
        return false;
    }

    private void Report(MatchManager referee)
    {
        if (MatchManager.Instance == referee)
        {
            CloseTurn();
            ReportLapsed(referee);
        }
        _reported = referee;
        Ended?.Invoke(new MatchReport(referee.UserTeam?.Name ?? "", referee.AiTeam?.Name ?? "", referee.CountGoalMe, referee.CountGoalAi,
            referee.MatchResult, MatchManager.CurrentMatchMode));
    }

    /// <summary>A match has ended whose result is not told yet (a final won, until the next poll after its scene is gone).</summary>
    public bool EndUntold => _seen is { MatchEnded: true } seen && _reported != seen;

    /// <summary>Whether a match's result is on the screen: the result panel, or the cup's own screen after a final won.</summary>
    public static bool ResultShown() =>
        Objects.FindFirst<InMatchResultView>() is { IsShown: true }
        || (MatchManager.Instance is { MatchEnded: true } && SetPiece.Platform.Interface.Ui.Find("UIController(Clone)") is { ActiveInHierarchy: true });

    public void Dispose()
    {
        GoalDetermine.OnShootFinished -= ShotFinished;
        MatchManager.OnUserTurn -= UserTurn;
        MatchManager.OnAITurn -= ComputerTurn;
        if (_strikeWatched is not null) _strikeWatched.OnStrikeStarted -= Struck;
    }
}
