using System.Numerics;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Animation;

/// <summary>Per-layer run state: the current state, the one it moves to, and a pending play request.</summary>
internal struct LayerRun
{
    public int Current;
    public float Time;
    public bool Entered;
    public int Next;
    public float NextTime;
    public bool NextEntered;
    public float Elapsed;
    public float Duration;
    public int Pending;
    public float PendingTime;
    public float Weight;

    public readonly float TransitionWeight => Next < 0 ? 0f : Duration <= 0f ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);
}

/// <summary>A transform the animator writes, with the slot of each value it drives (-1: held at its bind value).</summary>
internal sealed class DrivenTransform
{
    public DrivenTransform(Transform transform, TransformPose bindPose)
    {
        Transform = transform;
        BindPose = bindPose;
        HeldRotation = Quaternion.Normalize(bindPose.Rotation);
        BindTurnX = Quat.TurnX(bindPose.Euler.X);
        BindTurnY = Quat.TurnY(bindPose.Euler.Y);
        BindTurnZ = Quat.TurnZ(bindPose.Euler.Z);
        Array.Fill(Slots, -1);
    }

    /// <summary>The bind pose's turn about each axis, for the axes no curve drives (most bones turn about one or two).</summary>
    public readonly Quaternion BindTurnX, BindTurnY, BindTurnZ;

    public readonly Transform Transform;
    public readonly TransformPose BindPose;
    public readonly Quaternion HeldRotation;
    public readonly int[] Slots = new int[9];
    public bool WritePosition, WriteRotation, WriteScale;

    // The last rotation made from the driven angles, by their bits, and what the setter would keep of it.
    public bool TurnKnown, TurnAccepted;
    public int TurnXBits, TurnYBits, TurnZBits;
    public Quaternion Turn, TurnKept;

    // The transform's version right after the pose was last written to it.
    public int HeldVersion;
}

internal readonly record struct TransformPose(Vector3 Position, Quaternion Rotation, Vector3 Scale, Vector3 Euler)
{
    public static TransformPose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale, Quat.ToEuler(t.LocalRotation));
}

/// <summary>
/// The running form of an animator for one compiled controller: parameter values, layer states, the pose buffers,
/// the transforms it drives and the recorder. Everything is allocated when it is made, so updates allocate nothing.
/// </summary>
internal sealed partial class AnimatorPlayer
{
    private const int MaxPassesPerUpdate = 64;

    public readonly Animator Owner;
    public readonly CompiledController Compiled;
    public readonly float[] Floats;
    public readonly int[] Ints;
    public readonly bool[] Bools;
    public readonly LayerRun[] Layers;
    public readonly Vector3[] IKPosition = new Vector3[4];
    public readonly float[] IKPositionWeight = new float[4];
    public readonly Quaternion[] IKRotation = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
    public readonly float[] IKRotationWeight = new float[4];

    private readonly float[] _weights;
    private readonly float[] _values;
    private readonly float[] _defaults;
    private readonly float[] _accum;
    private readonly float[] _weightSum;
    private readonly float[] _point;
    private readonly float[]?[] _weighedAt;
    private readonly bool[] _weighed;
    private readonly float[] _lengthAt;
    private readonly long[] _weighedWrites;
    private readonly bool[] _isAngle;
    private readonly List<(AnimationEvent Event, int Layer)> _events = new();
    private readonly Dictionary<Transform, TransformPose> _bindPoses;
    private DrivenTransform[] _driven = Array.Empty<DrivenTransform>();
    private readonly int[] _ikDriven = { -1, -1, -1, -1 };
    private bool _bindingsDirty;
    private float[] _frame = Array.Empty<float>();

    private Vector3 _rootLocal;
    private float _rootYaw;

    public AnimatorPlayer(Animator owner, CompiledController compiled, AnimatorPlayer? keepStateOf, AnimatorPlayer? keepBindPoseOf = null)
    {
        Owner = owner;
        Compiled = compiled;
        Floats = new float[compiled.FloatCount];
        Ints = new int[compiled.IntCount];
        Bools = new bool[compiled.BoolCount];
        foreach (var p in compiled.Parameters)
        {
            switch (p.Type)
            {
                case AnimatorParameterType.Float: Floats[p.Slot] = p.Definition.DefaultFloat; break;
                case AnimatorParameterType.Int: Ints[p.Slot] = p.Definition.DefaultInt; break;
                case AnimatorParameterType.Bool: Bools[p.Slot] = p.Definition.DefaultBool; break;
            }
        }
        Layers = new LayerRun[compiled.Layers.Length];
        for (var l = 0; l < Layers.Length; l++)
        {
            Layers[l] = new LayerRun
            {
                Current = compiled.Layers[l].DefaultState,
                Entered = true,
                Next = -1,
                Pending = -1,
                Weight = l == 0 ? 1f : compiled.Layers[l].Weight,
            };
        }
        _anyStateQuietAt = new long[Layers.Length];
        Array.Fill(_anyStateQuietAt, -1L);
        _anyStateQuietFor = new int[Layers.Length];
        _weights = new float[Math.Max(1, compiled.WeightCount)];
        _flatState = new int[Layers.Length];
        Array.Fill(_flatState, -1);
        _flatBind = new int[Layers.Length];
        _flatEdits = new int[Layers.Length];
        _keptAnyTime = new bool[Layers.Length];
        _keptAt = new int[Layers.Length];
        _flatWeights = new float[Layers.Length][];
        _flatAccum = new float[Layers.Length][];
        _flatWeightSum = new float[Layers.Length][];
        var bindings = compiled.Bindings.Length;
        _values = new float[bindings];
        _defaults = new float[bindings];
        _accum = new float[bindings];
        _weightSum = new float[bindings];
        _isAngle = new bool[bindings];
        for (var b = 0; b < bindings; b++)
        {
            _isAngle[b] = compiled.Bindings[b].Property is >= TransformProperty.LocalEulerX and <= TransformProperty.LocalEulerZ;
        }
        var maxBlend = 1;
        foreach (var s in compiled.States) maxBlend = Math.Max(maxBlend, s.BlendSlots.Length);
        _point = new float[maxBlend];
        // By each state's first weight: the parameter values its blend was last weighed at.
        _weighedAt = new float[_weights.Length][];
        _weighed = new bool[_weights.Length];
        _lengthAt = new float[_weights.Length];
        _weighedWrites = new long[_weights.Length];
        foreach (var state in compiled.States)
        {
            if (state.Motion is BlendTree && state.Clips.Length > 1) _weighedAt[state.WeightOffset] = new float[state.BlendSlots.Length];
        }
        for (var s = 0; s < compiled.States.Length; s++)
        {
            if (compiled.States[s].Clips.Length == 1) _weights[compiled.States[s].WeightOffset] = 1f;
        }

        _bindPoses = (keepBindPoseOf ?? keepStateOf)?._bindPoses ?? new Dictionary<Transform, TransformPose>(ReferenceEqualityComparer.Instance);
        Bind();
        if (keepStateOf is not null) CarryOver(keepStateOf);
    }

    public Vector3 DeltaPosition { get; private set; }
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;
    public AnimatorRecording? Recording { get; private set; }
    public AnimatorRecorderMode RecorderMode { get; private set; }
    public float PlaybackTime { get; private set; }
    private float _recordTime;

    public void MarkBindingsDirty() => _bindingsDirty = true;

    // Counts writes to the parameters. By layer: the count and current state at which no any-state transition could
    // fire (-1: not known), so an unchanged layer does not test them all again.
    private long _parameterWrites;
    private readonly long[] _anyStateQuietAt;
    private readonly int[] _anyStateQuietFor;

    public void ParametersWritten() => _parameterWrites++;

    // Scripts name parameters by the same string literal every frame: found by reference, hashed only the first time.
    private readonly string?[] _parameterNames = new string?[4];
    private readonly int[] _parameterIndices = new int[4];
    private int _nextParameterCache;

    public int CachedParameter(string name)
    {
        var names = _parameterNames;
        for (var i = 0; i < names.Length; i++)
        {
            if (ReferenceEquals(names[i], name)) return _parameterIndices[i];
        }
        return -1;
    }

    public void CacheParameter(string name, int index)
    {
        var i = _nextParameterCache;
        _parameterNames[i] = name;
        _parameterIndices[i] = index;
        _nextParameterCache = (i + 1) % _parameterNames.Length;
    }
}
