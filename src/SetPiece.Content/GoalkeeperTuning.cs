using SetPiece.Platform.Animation;

namespace SetPiece.Content;

/// <summary>The keeper's scene values that have no construction default: its curves and the kit.</summary>
public static class GoalkeeperTuning
{
    /// <summary>Hand-reach weight over the dive's normalised time; the leading hand gets twice this.</summary>
    public static AnimationCurve HitWeight() => new(
        new Keyframe(0f, 0f),
        new Keyframe(0.5f, 0.09f),
        new Keyframe(0.9f, 0.15f),
        new Keyframe(1.3f, 0.09f),
        new Keyframe(2f, 0f));

    /// <summary>Hand-reach weight over the ball's remaining distance along z: the hands go for a ball that is close.</summary>
    public static AnimationCurve DistanceWeight() => new(
        new Keyframe(0f, 1f),
        new Keyframe(2f, 1f),
        new Keyframe(8f, 0f));

    /// <summary>Progress of the body's slide over the dive's normalised time.</summary>
    public static AnimationCurve FlyCurve() => new(
        new Keyframe(0f, 0f),
        new Keyframe(GoalkeeperAnimation.ReachAt, 1f),
        new Keyframe(1f, 1f));

    public const string KitMaterialName = "Goalkeeper_kit";
}
