using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Mathematics;

namespace SetPiece.Content;

/// <summary>
/// The keeper's animator controllers, one per level for the keeper and one for its measuring copy. The dives are
/// blends by "direction", "distance" and "height" that carry the hands, the arms and the body to the ball's side;
/// a level's dives differ in length and in how far the leading hand reaches.
/// </summary>
public static class GoalkeeperAnimation
{
    public const int Levels = 14;

    public const string Body = "Body";
    public const string ShoulderLeft = "ShoulderL";
    public const string ElbowLeft = "ElbowL";
    public const string HandLeft = "HandL";
    public const string ShoulderRight = "ShoulderR";
    public const string ElbowRight = "ElbowR";
    public const string HandRight = "HandR";

    public const float IdleLength = 2f;
    public const float StepLength = 0.8f;

    /// <summary>Normalised time of a dive at which the hands are out; they hold there to the end.</summary>
    public const float ReachAt = 0.8f;

    /// <summary>The state after a dive, where the keeper gets up again; it is none of the five the keeper knows.</summary>
    public const string GetUpState = "get up";

    public const float GetUpLength = 0.6f;

    /// <summary>Normalised time at which a finished dive gives way to getting up.</summary>
    public const float DiveExit = 1.5f;

    /// <summary>Height of the hands for the lowest and the highest ball.</summary>
    public const float LowHands = 0.25f;
    public const float HighHands = 2.1f;

    // The ready pose, in the keeper's own axes: +x is its left, the ball comes from -z.
    public static readonly Vector3 ReadyShoulder = new(0.22f, 1.45f, 0f);
    public static readonly Vector3 ReadyElbow = new(0.33f, 1.25f, -0.12f);
    public static readonly Vector3 ReadyHand = new(0.35f, 1.15f, -0.28f);

    /// <summary>
    /// Seconds of a level's dive: from level 2 each level dives later and faster than the one below, so it has seen
    /// more of a bent ball's flight and stepped farther toward it before it commits. Level 0 dives in a short clip
    /// whose window (0.3 of it) is far shorter than any level's from 2 up, so it still reacts much later than all of
    /// them; level 1's window (0.7 of its clip) is the longest.
    /// </summary>
    public static float DiveLength(int level) => level == GoalKeeperLevel.HumanLevel ? HumanDiveLength : LevelDiveLength[level];

    private static readonly float[] LevelDiveLength = { 0.5f, 0.9f, 0.6f, 0.55f, 0.5f, 0.46f, 0.42f, 0.39f, 0.36f, 0.33f, 0.3f, 0.28f, 0.26f };

    /// <summary>
    /// How far a level's leading hand reaches sideways in a dive. It is the same at every distance: "distance" keeps
    /// changing while the body slides, and only a fixed reach lets the slide and the hands meet the ball together.
    /// </summary>
    public static float DiveReach(int level) => level == GoalKeeperLevel.HumanLevel ? HumanDiveReach : LevelReach[level];

    // Each level saves a few more kicks than the one below. The later dives of the upper levels already carry them
    // to kicks into the corners, so their hands reach only a little farther, and a well-placed kick still beats them.
    private static readonly float[] LevelReach = { 0.3f, 0.32f, 0.34f, 0.35f, 0.36f, 0.37f, 0.38f, 0.39f, 0.4f, 0.42f, 0.44f, 0.47f, 0.5f };

    /// <summary>How far to each side of the middle a level's hands go in a dive at the ball; the better levels cover more of either side.</summary>
    public static float CentreSpread(int level) => level == GoalKeeperLevel.HumanLevel ? HumanCentreSpread : LevelCentreSpread[level];

    private static readonly float[] LevelCentreSpread = { 0.15f, 0.15f, 0.2f, 0.22f, 0.24f, 0.26f, 0.28f, 0.3f, 0.32f, 0.34f, 0.36f, 0.38f, 0.4f };

    // The user's keeper, whose dives the computer's learned strikes were played against.
    private const float HumanDiveLength = 0.48f;
    private const float HumanDiveReach = 0.85f;
    private const float HumanCentreSpread = 0.15f;

    /// <summary>
    /// The controllers of every level for the keeper and for its copy, built once per process and shared by every
    /// scene: like any animation asset they are data that nothing changes once built, so no reset is needed.
    /// </summary>
    public static (AnimatorController[] Keepers, AnimatorController[] Clones) Shared => SharedControllers.Value;

    private static readonly Lazy<(AnimatorController[], AnimatorController[])> SharedControllers = new(() =>
    {
        var keepers = new AnimatorController[Levels];
        var clones = new AnimatorController[Levels];
        for (var level = 0; level < Levels; level++)
        {
            keepers[level] = Keeper(level);
            clones[level] = Clone(level);
        }
        return (keepers, clones);
    });

    public static AnimatorController Keeper(int level)
    {
        var c = Parameters(new AnimatorController($"Goalkeeper_{level}"));
        var layer = c.BaseLayer;
        layer.IKPass = true;
        var idle = layer.AddState(GoalKeeper.IdleState, IdleClip());
        var left = layer.AddState(GoalKeeper.MoveLeftState, StepClip("GK_move_left", +1f));
        var right = layer.AddState(GoalKeeper.MoveRightState, StepClip("GK_move_right", -1f));
        var save = layer.AddState(GoalKeeper.SaveState, SaveTree(level, clone: false));
        var saveCenter = layer.AddState(GoalKeeper.SaveCenterState, SaveCenterTree(level));
        var getUp = layer.AddState(GetUpState, GetUpClip());
        layer.DefaultState = idle;

        // "move" -1 steps towards +x, the keeper's left.
        idle.AddTransition(left).WhenInt(GoalKeeperHorizontalFly.MoveParameter, -1);
        idle.AddTransition(right).WhenInt(GoalKeeperHorizontalFly.MoveParameter, 1);
        left.AddTransition(idle).WhenInt(GoalKeeperHorizontalFly.MoveParameter, 0);
        left.AddTransition(right).WhenInt(GoalKeeperHorizontalFly.MoveParameter, 1);
        right.AddTransition(idle).WhenInt(GoalKeeperHorizontalFly.MoveParameter, 0);
        right.AddTransition(left).WhenInt(GoalKeeperHorizontalFly.MoveParameter, -1);
        save.AddTransition(getUp).WithExitTime(DiveExit);
        saveCenter.AddTransition(getUp).WithExitTime(DiveExit);
        getUp.AddTransition(idle).WithExitTime(1f);
        return c;
    }

    /// <summary>The copy stays in its dive, held at the pose its markers measure.</summary>
    public static AnimatorController Clone(int level)
    {
        var c = Parameters(new AnimatorController($"GoalkeeperClone_{level}"));
        var layer = c.BaseLayer;
        var save = layer.AddState(GoalKeeper.SaveState, SaveTree(level, clone: true));
        layer.AddState(GoalKeeper.IdleState, IdleClip());
        layer.AddState(GoalKeeper.MoveLeftState, StepClip("GK_move_left", +1f));
        layer.AddState(GoalKeeper.MoveRightState, StepClip("GK_move_right", -1f));
        layer.AddState(GoalKeeper.SaveCenterState, SaveCenterTree(level));
        layer.DefaultState = save;
        return c;
    }

    private static AnimatorController Parameters(AnimatorController c) => c
        .AddFloat(GoalKeeper.DirectionParameter, 0.5f)
        .AddFloat(GoalKeeper.DistanceParameter)
        .AddFloat(GoalKeeper.HeightParameter)
        .AddInt(GoalKeeperHorizontalFly.MoveParameter);

    // ---- clips ----

    // Bones a clip leaves alone rest at the rig's ready pose.
    private static AnimationClip IdleClip()
    {
        var clip = new AnimationClip("GK_idle", IdleLength, loop: true);
        foreach (var side in Sides)
        {
            var hand = Mirror(ReadyHand, side);
            var bob = new Vector3(0f, 0.04f, 0f);
            Keys(clip, Path(HandLeft, HandRight, side), (0f, hand), (IdleLength * 0.5f, hand + bob), (IdleLength, hand));
        }
        return clip;
    }

    /// <summary>From the ground back to the ready pose.</summary>
    private static AnimationClip GetUpClip()
    {
        var clip = new AnimationClip("GK_get_up", GetUpLength);
        Flat(clip, Body, (0f, new Vector3(0f, -0.5f, 0f)), (GetUpLength, Vector3.Zero));
        foreach (var side in Sides)
        {
            Keys(clip, Path(HandLeft, HandRight, side), (0f, Mirror(new Vector3(0.4f, 0.4f, -0.2f), side)), (GetUpLength, Mirror(ReadyHand, side)));
        }
        return clip;
    }

    /// <summary>A side step: the body sways towards <paramref name="towardsX"/> and back; the stepping itself moves the keeper.</summary>
    private static AnimationClip StepClip(string name, float towardsX)
    {
        var clip = new AnimationClip(name, StepLength, loop: true);
        var sway = new Vector3(0.05f * towardsX, -0.05f, 0f);
        Flat(clip, Body, (0f, Vector3.Zero), (StepLength * 0.5f, sway), (StepLength, Vector3.Zero));
        foreach (var side in Sides)
        {
            var hand = Mirror(ReadyHand, side) + new Vector3(0f, -0.1f, 0f);
            Keys(clip, Path(HandLeft, HandRight, side), (0f, hand), (StepLength, hand));
        }
        return clip;
    }

    private static readonly float[] Corners = { 0f, 1f };
    private static readonly float[] Heights = { 0f, 0.5f, 1f };

    /// <summary>Dives to each side, near and far, at three heights; the copy holds each dive's end.</summary>
    private static BlendTree SaveTree(int level, bool clone)
    {
        var tree = new BlendTree(clone ? "GK_clone_save" : "GK_save", GoalKeeper.DirectionParameter, GoalKeeper.DistanceParameter, GoalKeeper.HeightParameter);
        foreach (var direction in new[] { 0f, 1f })
        {
            foreach (var distance in Corners)
            {
                foreach (var height in Heights)
                    tree.Add(DiveClip(level, direction, distance, height, clone), direction, distance, height);
            }
        }
        return tree;
    }

    private static BlendTree SaveCenterTree(int level)
    {
        var tree = new BlendTree("GK_save_center", GoalKeeper.HeightParameter);
        foreach (var height in Heights) tree.Add(CenterClip(level, height), height);
        return tree;
    }

    /// <summary>Where the leading hand ends in a dive.</summary>
    public static Vector3 DiveHand(int level, float height) =>
        new(DiveReach(level), LowHands + (HighHands - LowHands) * height, -0.2f);

    private static AnimationClip DiveClip(int level, float direction, float distance, float height, bool clone)
    {
        var length = DiveLength(level);
        var side = direction >= 0.5f ? 1f : -1f;
        var name = $"GK_{(clone ? "clone_" : "")}save_{(side > 0f ? "left" : "right")}_{distance:0.#}_{height:0.#}";
        var clip = new AnimationClip(name, length);
        var lead = DiveHand(level, height);
        var trail = lead + new Vector3(-0.3f, height < 0.5f ? 0.1f : -0.1f, 0f);
        var leadPath = side > 0f ? HandLeft : HandRight;
        var trailPath = side > 0f ? HandRight : HandLeft;
        var reach = length * ReachAt;
        if (clone)
        {
            // Only the markers, held at the dive's end from the first frame.
            Keys(clip, leadPath, (0f, Mirror(lead, side)), (length, Mirror(lead, side)));
            Keys(clip, trailPath, (0f, Mirror(trail, side)), (length, Mirror(trail, side)));
            return clip;
        }

        // The body leans from the feet towards the hands, more for far balls, and lifts off for high ones.
        var tilt = (0.5f + 0.5f * distance) * MathF.Min(75f, MathF.Atan2(MathF.Max(0f, lead.X - 0.4f), MathF.Max(lead.Y, 0.3f)) * Mathf.Rad2Deg);
        var lift = 0.25f * height;
        var push = 0.3f * distance;
        var bodyAt = new Vector3(push * side, lift, 0f);
        Flat(clip, Body, (0f, Vector3.Zero), (reach, bodyAt), (length, bodyAt));
        Angle(clip, Body, (0f, 0f), (reach, TiltTowards(side) * tilt), (length, TiltTowards(side) * tilt));

        // Only the hands and the body, which carry the colliders: a dive is the costliest pose of a match frame.
        foreach (var s in Sides)
        {
            var hand = Mirror(s == side ? lead : trail, side);
            Keys(clip, Path(HandLeft, HandRight, s), (0f, Mirror(ReadyHand, s)), (reach, hand), (length, hand));
        }
        return clip;
    }

    /// <summary>A ball at the keeper: hands together in front, crouching for low balls, jumping for high ones.</summary>
    private static AnimationClip CenterClip(int level, float height)
    {
        var length = DiveLength(level);
        var clip = new AnimationClip($"GK_save_center_{height:0.#}", length);
        var reach = length * ReachAt;
        var handsY = 0.2f + 1.9f * height;
        var bodyY = height < 0.25f ? -0.35f : 0.3f * height;
        Flat(clip, Body, (0f, Vector3.Zero), (reach, new Vector3(0f, bodyY, 0f)), (length, new Vector3(0f, bodyY, 0f)));
        foreach (var s in Sides)
        {
            var hand = new Vector3(CentreSpread(level) * s, handsY, -0.3f);
            Keys(clip, Path(HandLeft, HandRight, s), (0f, Mirror(ReadyHand, s)), (reach, hand), (length, hand));
        }
        return clip;
    }

    // ---- helpers ----

    private static readonly float[] Sides = { 1f, -1f };

    private static string Path(string left, string right, float side) => side > 0f ? left : right;

    private static Vector3 Mirror(Vector3 v, float side) => v with { X = v.X * side };

    /// <summary>The sign of a turn about z that leans the body's top towards +x for side +1.</summary>
    private static float TiltTowards(float side) =>
        Vector3.Transform(Vector3.UnitY, Quat.Euler(0f, 0f, 10f)).X > 0f ? side : -side;

    private static void Keys(AnimationClip clip, string path, params (float Time, Vector3 Value)[] keys)
    {
        clip.SetCurve(path, TransformProperty.LocalPositionX, Curve(keys, v => v.X));
        clip.SetCurve(path, TransformProperty.LocalPositionY, Curve(keys, v => v.Y));
        clip.SetCurve(path, TransformProperty.LocalPositionZ, Curve(keys, v => v.Z));
    }

    /// <summary>Across and up only: the body stays in the keeper's plane.</summary>
    private static void Flat(AnimationClip clip, string path, params (float Time, Vector3 Value)[] keys)
    {
        clip.SetCurve(path, TransformProperty.LocalPositionX, Curve(keys, v => v.X));
        clip.SetCurve(path, TransformProperty.LocalPositionY, Curve(keys, v => v.Y));
    }

    private static void Angle(AnimationClip clip, string path, params (float Time, float Degrees)[] keys) =>
        clip.SetCurve(path, TransformProperty.LocalEulerZ, new AnimationCurve(keys.Select(k => new Keyframe(k.Time, k.Degrees)).ToArray()));

    // Flat keys: each move eases in and out.
    private static AnimationCurve Curve((float Time, Vector3 Value)[] keys, Func<Vector3, float> axis) =>
        new(keys.Select(k => new Keyframe(k.Time, axis(k.Value))).ToArray());
}
