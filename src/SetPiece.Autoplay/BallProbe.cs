using System.Numerics;
using Assets.Content.Scripts.Core.Dummy;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Autoplay;

/// <summary>Notes what the ball touched and where it crossed the goal line since the turn began.</summary>
internal sealed class BallProbe : Behaviour
{
    // How far past the line a ball judged a goal may be carried back to it.
    private const float SettleReach = 3f;

    private Vector3 _last = new(float.NaN);
    // The last pass into the goal over its line, and where the keeper was then.
    private (Vector2 At, Vector3? Keeper)? _entered;
    private GoalMouth _goal;

    public bool TouchedKeeper { get; private set; }
    public bool TouchedPost { get; private set; }
    public Vector2? Crossing { get; private set; }

    /// <summary>Where the ball was (across the goal and up) when the keeper or the woodwork first stopped it.</summary>
    public Vector2? StoppedAt { get; private set; }

    /// <summary>Where the wall or a defender first stopped the ball, on the ground: x across from the goal's middle, y out from the goal line.</summary>
    public Vector2? BlockedAt { get; private set; }

    /// <summary>Where the ball was (across the goal and up) when the keeper first touched it, whatever it met before.</summary>
    public Vector2? SavedAt { get; private set; }

    /// <summary>
    /// Before the keeper's first touch, where the ball came off the woodwork or reached the goal line and came back out
    /// (<see cref="ReboundOffWoodwork"/> tells which); null when the keeper met it first.
    /// </summary>
    public Vector2? ReboundFrom { get; private set; }

    public bool ReboundOffWoodwork { get; private set; }

    private Vector2? _woodwork;

    /// <summary>Where the keeper stood as the ball set off; null when no keeper is in play.</summary>
    public Vector3? KeeperFrom { get; private set; }

    /// <summary>The probe on the ball in play (put on it when it has none), cleared for a new shot; the one known when there is no ball.</summary>
    public static BallProbe? Fresh(BallProbe? known)
    {
        var ball = StrikeController.Instance?.Ball;
        if (ball is null) return known;
        var probe = known is not null && known.SceneObject.IsAlive && known.SceneObject == ball.SceneObject
            ? known
            : ball.SceneObject.GetComponent<BallProbe>() ?? ball.SceneObject.AddComponent<BallProbe>();
        probe.Clear();
        return probe;
    }

    public void Clear()
    {
        TouchedKeeper = TouchedPost = false;
        Crossing = null;
        StoppedAt = null;
        BlockedAt = null;
        SavedAt = null;
        ReboundFrom = null;
        ReboundOffWoodwork = false;
        _woodwork = null;
        KeeperFrom = null;
        Array.Clear(_keeper);
        _struck = BlockedByWall = false;
        _last = new Vector3(float.NaN);
        _entered = null;
        _goal = GoalMouth.Find() ?? default;
        _ball = GetComponent<BallController>();
        _body = GetComponent<Rigidbody>();
    }

    private bool _struck;
    private BallController? _ball;
    private Rigidbody? _body;

    /// <summary>The wall, not a defender, was the first to stop the ball.</summary>
    public bool BlockedByWall { get; private set; }

    /// <summary>How the shot ended: a goal; else what stopped it, the keeper before a block before the woodwork; else a miss.</summary>
    public ShotOutcome Outcome(bool goal) => goal ? ShotOutcome.Goal
        : TouchedKeeper ? ShotOutcome.Saved
        : BlockedAt is not null ? ShotOutcome.Blocked
        : TouchedPost ? ShotOutcome.Post
        : ShotOutcome.Miss;

    /// <summary>The report of a finished shot as this probe saw it; a shot with no probe is a miss, or a goal, with nothing more known.</summary>
    public static ShotReport Report(BallProbe? probe, int turn, bool byUser, bool goal, int home, int guest)
    {
        var outcome = probe?.Outcome(goal) ?? (goal ? ShotOutcome.Goal : ShotOutcome.Miss);
        return new(turn, byUser, outcome, probe?.Crossing, home, guest)
        {
            KeeperAt = probe?.KeeperFor(outcome),
            KeeperFrom = probe?.KeeperFrom,
            HitWall = probe?.BlockedByWall == true,
            // A save is told where the keeper stopped the ball, and what it met before him, if anything.
            StoppedAt = outcome == ShotOutcome.Saved ? probe?.SavedAt ?? probe?.StoppedAt : probe?.StoppedAt,
            ReboundFrom = outcome == ShotOutcome.Saved ? probe?.ReboundFrom : null,
            ReboundOffWoodwork = outcome == ShotOutcome.Saved && probe?.ReboundOffWoodwork == true,
            BlockedAt = probe?.BlockedAt,
        };
    }

    public override void OnContactEnter(Contact contact)
    {
        var tag = contact.Tag;
        var at = Transform.Position;
        if (tag == BallController.PlayerTag)
        {
            // The dribbling defender and the dummies carry the keeper's tag, and so do the kicker's own figures; only the keeper saves.
            if (IsDefender(contact.OtherObject))
            {
                Blocked(at, wall: false);
                return;
            }
            if (contact.OtherObject?.GetComponentInParent<Assets.Content.Scripts.Core.GoalkeeperCore.GoalKeeper>() is not { } keeper) return;
            if (!TouchedKeeper)
            {
                Place(keeper.Transform.Position, KeeperSeen.Touch);
                SavedAt = Mouth(at);
                // The woodwork before the line: a ball back out over the line may have met it after.
                (ReboundFrom, ReboundOffWoodwork) = _woodwork is { } post ? (post, true) : (Crossing, false);
            }
            TouchedKeeper = true;
        }
        else if (tag == "Pole")
        {
            TouchedPost = true;
            _woodwork ??= Mouth(at);
        }
        else
        {
            // The wall stands well out in front of the goal: where it stopped the ball is told on the ground.
            if (tag == BallController.WallTag) Blocked(at, wall: true);
            return;
        }
        if (Crossing is null) StoppedAt ??= Mouth(at);
    }

    private Vector2 Mouth(Vector3 at) => new(at.X - _goal.CentreX, MathF.Max(at.Y, BallAndGoalRig.BallRadius));

    private void Blocked(Vector3 at, bool wall)
    {
        if (BlockedAt is not null) return;
        BlockedByWall = wall;
        BlockedAt = new Vector2(at.X - _goal.CentreX, _goal.LineZ - at.Z);
        Place(Keeper(), KeeperSeen.Block);
    }

    private static bool IsDefender(SceneObject? touched) =>
        touched?.GetComponentInParent<DefenderController>() is not null || touched?.GetComponentInParent<DummyController>() is not null;

    public override void OnPhysicsStep()
    {
        var p = Transform.Position;
        // Where the keeper stood as the ball was struck is where his move is counted from; a dribbling run before the
        // kick rolls the ball without striking it.
        if (!_struck && _ball is { IsStriked: true })
        {
            _struck = true;
            KeeperFrom = Keeper();
        }
        if (Across(_last, p) is { } at)
        {
            if (Crossing is null)
            {
                Crossing = at;
                Place(Keeper(), KeeperSeen.Crossing);
            }
            if (_last.Z < _goal.LineZ) _entered = (at, Keeper());
        }
        _last = p;
    }

    /// <summary>Where the step between the two positions meets the goal line's plane, across the goal and up; null when it does not.</summary>
    private Vector2? Across(Vector3 from, Vector3 to)
    {
        if (float.IsNaN(from.Z) || from.Z < _goal.LineZ == to.Z < _goal.LineZ) return null;
        var at = Vector3.Lerp(from, to, (_goal.LineZ - from.Z) / (to.Z - from.Z));
        return new Vector2(at.X - _goal.CentreX, MathF.Max(at.Y, BallAndGoalRig.BallRadius));
    }

    /// <summary>
    /// The shot has just been judged. A goal is told where the ball last went over the line into the goal, mostly in the
    /// step just taken, which this probe's next step would see too late; not where it first met the line's plane when
    /// it came back out (off the net's roof in front of the bar, then in along the ground). A ball short of the line has
    /// not crossed it. Where the keeper is now is kept if nothing placed him before.
    /// </summary>
    public void Settle(bool goal)
    {
        if (!SceneObject.IsAlive) return;
        Place(Keeper(), KeeperSeen.Judged);
        var p = Transform.Position;
        if (goal && _last.Z < _goal.LineZ && Across(_last, p) is { } inside) _entered = (inside, Keeper());
        if (goal && _entered is { } entered)
        {
            Crossing = entered.At;
            _keeper[(int)KeeperSeen.Crossing] = entered.Keeper;
            return;
        }
        if (Crossing is not null || _body is not { } body) return;
        // No step seen since the probe was cleared: the ball is carried back to the line along its flight.
        var v = body.Velocity;
        var past = p.Z - _goal.LineZ;
        if (past < 0f || past > SettleReach || v.Z <= 0.1f) return;
        var t = -past / v.Z;
        var y = p.Y + v.Y * t + 0.5f * Physics.Gravity.Y * t * t;
        Crossing = new Vector2(p.X + v.X * t - _goal.CentreX, MathF.Max(y, BallAndGoalRig.BallRadius));
    }

    // Where the keeper was at each moment the shot is told by.
    private enum KeeperSeen { Touch, Crossing, Block, Judged }

    private readonly Vector3?[] _keeper = new Vector3?[4];

    private void Place(Vector3? keeper, KeeperSeen seen) => _keeper[(int)seen] ??= keeper;

    /// <summary>
    /// Where the keeper was for the shot's outcome: where he touched the ball; for a block, as the wall or a defender
    /// stopped it; else as the ball crossed the line, or as the shot was judged.
    /// </summary>
    public Vector3? KeeperFor(ShotOutcome outcome) =>
        _keeper[(int)KeeperSeen.Touch]
        ?? (outcome == ShotOutcome.Blocked ? _keeper[(int)KeeperSeen.Block] : null)
        ?? _keeper[(int)KeeperSeen.Crossing]
        ?? _keeper[(int)KeeperSeen.Block]
        ?? _keeper[(int)KeeperSeen.Judged];

    private static Vector3? Keeper()
    {
        foreach (var keeper in Objects.FindAll<Assets.Content.Scripts.Core.GoalkeeperCore.GoalKeeper>())
        {
            if (keeper.IsActiveAndEnabled) return keeper.Transform.Position;
        }
        return null;
    }
}
