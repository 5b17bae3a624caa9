using System.Numerics;
using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Content;

/// <summary>
/// The career targets: one template per reward type (trigger, visible part, hit and combo effects) and the four
/// targets configurations of the shipped tasks, standing or moving in front of the goal mouth.
/// </summary>
public static class CareerTargets
{
    public const float Radius = 0.45f;
    // Just in front of the goal line, so the ball meets a target before the net.
    public const float Depth = -0.4f;

    /// <summary>One target: reward, value, start point (x, y on the goal mouth), and for a moving one its sideways or upward sweep and seconds.</summary>
    public sealed record Target(ArcadeTargetRewardType Reward, int Value, float X, float Y, Vector3 Sweep = default, float Seconds = 0f)
    {
        public bool Moves => Sweep != Vector3.Zero;
    }

    public static readonly Target[][] Configurations =
    [
        [
            new(ArcadeTargetRewardType.Points, 10, -2.6f, 1.6f),
            new(ArcadeTargetRewardType.Points, 10, 2.6f, 1.6f),
            new(ArcadeTargetRewardType.Points, 10, -1.4f, 0.6f),
            new(ArcadeTargetRewardType.Points, 10, 1.4f, 0.6f),
        ],
        [
            new(ArcadeTargetRewardType.PointsCornerLeft, 20, -3.0f, 2.0f),
            new(ArcadeTargetRewardType.PointsCornerRight, 20, 3.0f, 2.0f),
            new(ArcadeTargetRewardType.Points, 10, 0f, 1.0f, new Vector3(2.2f, 0f, 0f), 4f),
            new(ArcadeTargetRewardType.Shot, 1, -1.6f, 2.0f),
        ],
        [
            new(ArcadeTargetRewardType.Points, 10, 0f, 1.9f, new Vector3(2.4f, 0f, 0f), 5f),
            new(ArcadeTargetRewardType.Points, 10, -2.6f, 0.7f),
            new(ArcadeTargetRewardType.Combo, 0, 2.8f, 0.7f),
            new(ArcadeTargetRewardType.Time, 5, -1.4f, 2.0f),
        ],
        [
            new(ArcadeTargetRewardType.Points, 10, -2.8f, 1.9f),
            new(ArcadeTargetRewardType.Points, 10, 2.8f, 1.9f),
            new(ArcadeTargetRewardType.Points, 10, 0f, 0.8f, new Vector3(2.6f, 0f, 0f), 4f),
            new(ArcadeTargetRewardType.Combo, 0, 0f, 2.0f),
        ],
    ];

    /// <summary>The inactive templates the controller copies, one per reward type in use.</summary>
    public static ArcadeTarget[] Templates()
    {
        var holder = new SceneObject("TargetTemplates");
        var kinds = Configurations.SelectMany(c => c).Select(t => t.Reward).Distinct().Order();
        var templates = kinds.Select(kind => Template(holder.Transform, kind)).ToArray();
        holder.SetActive(false);
        return templates;
    }

    private static ArcadeTarget Template(Transform parent, ArcadeTargetRewardType kind)
    {
        var root = new SceneObject("Target_" + kind);
        root.Transform.SetParent(parent, false);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = Radius;
        trigger.IsTrigger = true;
        var walker = root.AddComponent<SplineWalker>();
        SceneValues.Set(walker, "_mode", SplineWalkerMode.PingPong);
        var target = root.AddComponent<ArcadeTarget>();
        SceneValues.Set(target, "_rewardType", kind);
        SceneValues.Set(target, "_visiblePart", Child(root, "Visible", active: true));
        SceneValues.Set(target, "_hitEffect", Child(root, "HitEffect", active: false));
        SceneValues.Set(target, "_comboHitEffect", Child(root, "ComboHitEffect", active: false));
        return target;
    }

    private static SceneObject Child(SceneObject parent, string name, bool active)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.SetActive(active);
        return child;
    }

    /// <summary>The configurations with their start points and paths as objects of the scene.</summary>
    public static ArcadeTargetsTaskConfig[] Build()
    {
        var holder = new SceneObject("TargetPoints");
        var configs = new ArcadeTargetsTaskConfig[Configurations.Length];
        for (var c = 0; c < configs.Length; c++)
        {
            var config = new ArcadeTargetsTaskConfig();
            for (var t = 0; t < Configurations[c].Length; t++)
                config.TargetConfigs.Add(Config(holder.Transform, $"Config{c}Target{t}", Configurations[c][t]));
            configs[c] = config;
        }
        return configs;
    }

    private static ArcadeTargetConfig Config(Transform holder, string name, Target target)
    {
        var start = new SceneObject(name);
        start.Transform.SetParent(holder, false);
        start.Transform.Position = new Vector3(target.X, target.Y, Depth);
        var config = new ArcadeTargetConfig();
        SceneValues.Set(config, "_startPointTransform", start.Transform);
        SceneValues.Set(config, "_rewardType", target.Reward);
        SceneValues.Set(config, "_rewardValue", target.Value);
        if (!target.Moves) return config;
        var spline = Path(name + "Path", target.Sweep);
        spline.Transform.SetParent(holder, false);
        SceneValues.Set(config, "_spline", spline);
        SceneValues.Set(config, "_moveType", ArcadeTargetMoveType.Dynamic);
        SceneValues.Set(config, "_moveSpeed", target.Seconds);
        return config;
    }

    /// <summary>A straight path from −<paramref name="sweep"/> to +<paramref name="sweep"/> about the spline object, walked evenly.</summary>
    public static BezierSpline Path(string name, Vector3 sweep)
    {
        var spline = new SceneObject(name).AddComponent<BezierSpline>();
        // Ends first: moving an end point drags its neighbouring handle along.
        foreach (var i in new[] { 0, 3, 1, 2 }) spline.SetControlPoint(i, Vector3.Lerp(-sweep, sweep, i / 3f));
        return spline;
    }
}
