using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Autoplay;

/// <summary>Notes what the ball touched and where it crossed the goal line since the turn began.</summary>
internal sealed class BallProbe : Behaviour
{
    private float _lastZ = float.NaN;

    public bool TouchedKeeper { get; private set; }
    public bool TouchedPost { get; private set; }
    public bool TouchedWall { get; private set; }
    public Vector2? Crossing { get; private set; }

    public void Clear()
    {
        TouchedKeeper = TouchedPost = TouchedWall = false;
        Crossing = null;
        KeeperAt = null;
        _lastZ = float.NaN;
    }

    /// <summary>Where the keeper was when the ball crossed the goal line (or last touched him), if a keeper is in the scene.</summary>
    public Vector3? KeeperAt { get; private set; }

    public override void OnContactEnter(Contact contact)
    {
        if (contact.Tag == BallController.PlayerTag)
        {
            TouchedKeeper = true;
            KeeperAt ??= contact.OtherObject?.Transform.Position;
        }
        else if (contact.Tag == "Pole") TouchedPost = true;
        else if (contact.Tag == BallController.WallTag) TouchedWall = true;
    }

    public override void OnPhysicsStep()
    {
        var p = Transform.Position;
        if (Crossing is null && !float.IsNaN(_lastZ) && _lastZ < 0f != p.Z < 0f)
        {
            Crossing = new Vector2(p.X, p.Y);
            KeeperAt ??= Keeper();
        }
        _lastZ = p.Z;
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
