using System.Numerics;
using Assets.Content.Scripts.Core.Dummy;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Autoplay;

/// <summary>Notes what the ball touched and where it crossed the goal line since the turn began.</summary>
internal sealed class BallProbe : Behaviour
{
    private float _lastZ = float.NaN;
    private GoalMouth _goal;

    public bool TouchedKeeper { get; private set; }
    public bool TouchedDefender { get; private set; }
    public bool TouchedPost { get; private set; }
    public bool TouchedWall { get; private set; }
    public Vector2? Crossing { get; private set; }

    /// <summary>Where the ball was (across the goal and up) when the keeper, a defender or the woodwork first stopped it.</summary>
    public Vector2? StoppedAt { get; private set; }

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
        TouchedKeeper = TouchedDefender = TouchedPost = TouchedWall = false;
        Crossing = null;
        StoppedAt = null;
        KeeperAt = null;
        _lastZ = float.NaN;
        _goal = GoalMouth.Find() ?? default;
    }

    /// <summary>Where the keeper was when the ball crossed the goal line (or last touched him), if a keeper is in the scene.</summary>
    public Vector3? KeeperAt { get; private set; }

    public override void OnContactEnter(Contact contact)
    {
        var tag = contact.Tag;
        if (tag == BallController.PlayerTag)
        {
            // The dribbling defender and the dummies carry the keeper's tag, and so do the kicker's own figures; only the keeper saves.
            if (IsDefender(contact.OtherObject)) TouchedDefender = true;
            else if (IsKeeper(contact.OtherObject))
            {
                TouchedKeeper = true;
                KeeperAt ??= contact.OtherObject?.Transform.Position;
            }
            else return;
        }
        else if (tag == "Pole") TouchedPost = true;
        else
        {
            // The wall stands well out in front of the goal: where it stopped the ball is no place on the goal mouth.
            if (tag == BallController.WallTag) TouchedWall = true;
            return;
        }
        if (Crossing is null)
        {
            var at = Transform.Position;
            StoppedAt ??= new Vector2(at.X - _goal.CentreX, at.Y);
        }
    }

    private static bool IsKeeper(SceneObject? touched) => touched?.GetComponentInParent<Assets.Content.Scripts.Core.GoalkeeperCore.GoalKeeper>() is not null;

    private static bool IsDefender(SceneObject? touched) =>
        touched?.GetComponentInParent<DefenderController>() is not null || touched?.GetComponentInParent<DummyController>() is not null;

    public override void OnPhysicsStep()
    {
        var p = Transform.Position;
        if (Crossing is null && !float.IsNaN(_lastZ) && _lastZ < _goal.LineZ != p.Z < _goal.LineZ)
        {
            Crossing = new Vector2(p.X - _goal.CentreX, p.Y);
            KeeperAt ??= Keeper();
        }
        _lastZ = p.Z;
    }

    /// <summary>
    /// The shot has just been judged: a goal is judged in the frame the ball crosses the line, maybe before this probe's
    /// next step has seen it cross, so the ball is carried back (or on) to the line along its flight.
    /// </summary>
    public void Settle()
    {
        if (Crossing is not null || !SceneObject.IsAlive) return;
        var p = Transform.Position;
        if (GetComponent<Rigidbody>() is not { } body) return;
        var v = body.Velocity;
        var toLine = _goal.LineZ - p.Z;
        if (MathF.Abs(toLine) > 3f || v.Z <= 0.1f) return;
        var t = toLine / v.Z;
        Crossing = new Vector2(p.X + v.X * t - _goal.CentreX, p.Y + v.Y * t + 0.5f * Physics.Gravity.Y * t * t);
        KeeperAt ??= Keeper();
    }

    private static Vector3? Keeper()
    {
        foreach (var keeper in Objects.FindAll<Assets.Content.Scripts.Core.GoalkeeperCore.GoalKeeper>())
        {
            if (keeper.IsActiveAndEnabled) return keeper.Transform.Position;
        }
        return null;
    }
}
