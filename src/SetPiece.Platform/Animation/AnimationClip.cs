using System.Numerics;

namespace SetPiece.Platform.Animation;

/// <summary>What a state plays: a clip, or a blend of clips driven by float parameters.</summary>
public abstract class Motion
{
    private readonly List<AnimatorController> _users = new();

    protected Motion(string name) => Name = name;

    public string Name { get; }

    /// <summary>Controllers that compiled this motion; they rebuild when it changes.</summary>
    internal void UsedBy(AnimatorController controller)
    {
        if (!_users.Contains(controller)) _users.Add(controller);
    }

    private protected void Changed()
    {
        foreach (var c in _users) c.Touch();
    }

    public override string ToString() => Name;
}

/// <summary>The transform values a clip can drive on the animator's object or its descendants.</summary>
public enum TransformProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
}

/// <summary>A curve over clip seconds driving one transform value; <see cref="Path"/> is "" for the animator's own object or "a/b" for a descendant.</summary>
public sealed record TransformCurve(string Path, TransformProperty Property, AnimationCurve Curve);

/// <summary>A named method called on the behaviours of the animator's object when the clip passes <see cref="Time"/> (seconds).</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    public float Time { get; }
    public string FunctionName { get; }
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
    public string? StringParameter { get; init; }

    public override string ToString() => $"{FunctionName}@{Time}";
}

/// <summary>
/// An animation: its length in seconds, whether it loops, the transform curves it plays, the events it fires and the
/// motion of the root it carries (the whole displacement of one pass, in the object's own axes).
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<TransformCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false) : base(name)
    {
        if (!float.IsFinite(length) || length < 0f)
        {
            Logging.Log.Error($"[AnimationClip]ERROR: clip '{name}' refused length {length}; using 0");
            length = 0f;
        }
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<TransformCurve> Curves => _curves;
    public IReadOnlyList<AnimationEvent> Events => _events;
    // The lists themselves, for the animator's loops: no interface calls per element.
    internal List<TransformCurve> CurveList => _curves;
    internal List<AnimationEvent> EventList => _events;

    public Vector3 RootMotionPosition { get; private set; }
    public float RootMotionYaw { get; private set; }

    /// <summary>Share of the root motion done at each point of the pass (0..1 over normalised time); linear when null.</summary>
    public AnimationCurve? RootMotionProgress { get; private set; }

    public bool HasRootMotion { get; private set; }

    public AnimationClip SetCurve(string path, TransformProperty property, AnimationCurve curve)
    {
        path = path.Trim('/');
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add(new TransformCurve(path, property, curve));
        Changed();
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        if (!float.IsFinite(animationEvent.Time) || string.IsNullOrEmpty(animationEvent.FunctionName))
        {
            Logging.Log.Error($"[AnimationClip]ERROR: clip '{Name}' refused event {animationEvent}");
            return this;
        }
        _events.Add(animationEvent);
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        Changed();
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    /// <summary>The root's displacement over one pass (object axes) and its turn about the vertical axis in degrees.</summary>
    public AnimationClip SetRootMotion(Vector3 position, float yawDegrees = 0f, AnimationCurve? progress = null)
    {
        RootMotionPosition = position;
        RootMotionYaw = yawDegrees;
        RootMotionProgress = progress;
        HasRootMotion = position != Vector3.Zero || yawDegrees != 0f;
        Changed();
        return this;
    }

    /// <summary>Share (0..1) of one pass's root motion done at a normalised time inside the pass.</summary>
    internal float RootShare(float normalizedInPass)
    {
        var share = RootMotionProgress?.Evaluate(normalizedInPass) ?? normalizedInPass;
        return float.IsFinite(share) ? share : 0f;
    }
}

/// <summary>One clip of a blend tree, at its place in parameter space.</summary>
public sealed class BlendChild
{
    internal BlendChild(AnimationClip clip, float[] position)
    {
        Clip = clip;
        At = position;
    }

    internal readonly float[] At;

    public AnimationClip Clip { get; }
    public IReadOnlyList<float> Position => At;
}

/// <summary>
/// Clips placed by one or more float parameters. With one parameter the two neighbouring clips are blended
/// linearly; with several, every clip is weighted by inverse squared distance (a clip exactly at the point wins).
/// The clips share one normalised time.
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly List<BlendChild> _children = new();
    private readonly string[] _parameters;
    // The children's places one after another, for weighing without a walk through their objects.
    private float[] _places = Array.Empty<float>();

    public BlendTree(string name, params string[] parameters) : base(name)
    {
        if (parameters.Length == 0) throw new ArgumentException("A blend tree needs at least one parameter", nameof(parameters));
        _parameters = (string[])parameters.Clone();
    }

    public IReadOnlyList<string> Parameters => _parameters;
    public IReadOnlyList<BlendChild> Children => _children;

    /// <summary>A blend loops when every one of its clips loops.</summary>
    public bool Loop => _children.Count > 0 && _children.TrueForAll(c => c.Clip.Loop);

    public BlendTree Add(AnimationClip clip, params float[] position)
    {
        if (position.Length != _parameters.Length)
            throw new ArgumentException($"Blend tree '{Name}' has {_parameters.Length} parameters; a clip needs that many coordinates", nameof(position));
        _children.Add(new BlendChild(clip, (float[])position.Clone()));
        var places = _places;
        Array.Resize(ref places, places.Length + position.Length);
        position.CopyTo(places, places.Length - position.Length);
        _places = places;
        Changed();
        return this;
    }

    /// <summary>Writes the weight of each child for the given parameter values; the weights add up to 1.</summary>
    internal void Weigh(ReadOnlySpan<float> point, Span<float> weights)
    {
        var count = _children.Count;
        if (count == 0) return;
        weights.Clear();
        if (count == 1)
        {
            weights[0] = 1f;
            return;
        }
        if (_parameters.Length == 1)
        {
            WeighLine(point[0], weights);
            return;
        }
        var total = 0f;
        var places = _places;
        var dimensions = _parameters.Length;
        for (var i = 0; i < count; i++)
        {
            var d2 = 0f;
            for (var k = 0; k < dimensions; k++)
            {
                var d = point[k] - places[i * dimensions + k];
                d2 += d * d;
            }
            if (d2 < 1e-10f)
            {
                weights.Clear();
                weights[i] = 1f;
                return;
            }
            weights[i] = 1f / (d2 * d2);
            total += weights[i];
        }
        for (var i = 0; i < count; i++) weights[i] /= total;
    }

    private void WeighLine(float x, Span<float> weights)
    {
        // Nearest child at or below x and nearest at or above.
        int below = -1, above = -1;
        float belowAt = float.NegativeInfinity, aboveAt = float.PositiveInfinity;
        int lowest = 0, highest = 0;
        for (var i = 0; i < _children.Count; i++)
        {
            var at = _children[i].At[0];
            if (at <= x && at > belowAt) { below = i; belowAt = at; }
            if (at >= x && at < aboveAt) { above = i; aboveAt = at; }
            if (at < _children[lowest].At[0]) lowest = i;
            if (at > _children[highest].At[0]) highest = i;
        }
        if (below < 0) { weights[lowest] = 1f; return; }
        if (above < 0) { weights[highest] = 1f; return; }
        if (below == above || aboveAt == belowAt) { weights[below] = 1f; return; }
        var t = (x - belowAt) / (aboveAt - belowAt);
        weights[below] = 1f - t;
        weights[above] = t;
    }
}
