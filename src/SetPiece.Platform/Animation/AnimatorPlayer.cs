using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SetPiece.Platform.Logging;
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
}

internal readonly record struct TransformPose(Vector3 Position, Quaternion Rotation, Vector3 Scale, Vector3 Euler)
{
    public static TransformPose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale, Quat.ToEuler(t.LocalRotation));
}

/// <summary>
/// The running form of an animator for one compiled controller: parameter values, layer states, the pose buffers,
/// the transforms it drives and the recorder. Everything is allocated when it is made, so updates allocate nothing.
/// </summary>
internal sealed class AnimatorPlayer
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
        _weights = new float[Math.Max(1, compiled.WeightCount)];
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

    // ---- binding ----

    private void Bind()
    {
        _bindingsDirty = false;
        var root = Owner.Transform;
        var byTransform = new Dictionary<Transform, DrivenTransform>(ReferenceEqualityComparer.Instance);
        var order = new List<DrivenTransform>();
        var missing = new HashSet<string>(StringComparer.Ordinal);
        for (var b = 0; b < Compiled.Bindings.Length; b++)
        {
            var binding = Compiled.Bindings[b];
            var target = binding.Path.Length == 0 ? root : root.Find(binding.Path);
            if (target is null)
            {
                missing.Add(binding.Path);
                continue;
            }
            var driven = Driven(target, byTransform, order);
            var property = (int)binding.Property;
            driven.Slots[property] = b;
            switch (binding.Property)
            {
                case <= TransformProperty.LocalPositionZ: driven.WritePosition = true; break;
                case <= TransformProperty.LocalEulerZ: driven.WriteRotation = true; break;
                default: driven.WriteScale = true; break;
            }
            var pose = driven.BindPose;
            _defaults[b] = binding.Property switch
            {
                TransformProperty.LocalPositionX => pose.Position.X,
                TransformProperty.LocalPositionY => pose.Position.Y,
                TransformProperty.LocalPositionZ => pose.Position.Z,
                TransformProperty.LocalEulerX => pose.Euler.X,
                TransformProperty.LocalEulerY => pose.Euler.Y,
                TransformProperty.LocalEulerZ => pose.Euler.Z,
                TransformProperty.LocalScaleX => pose.Scale.X,
                TransformProperty.LocalScaleY => pose.Scale.Y,
                _ => pose.Scale.Z,
            };
        }
        for (var g = 0; g < 4; g++)
        {
            _ikDriven[g] = -1;
            var bone = Owner.IKBone(g);
            if (bone is null || !bone.IsAlive) continue;
            var driven = Driven(bone, byTransform, order);
            driven.WritePosition = true;
            driven.WriteRotation = true;
            _ikDriven[g] = order.IndexOf(driven);
        }
        _driven = order.ToArray();
        Array.Copy(_defaults, _values, _defaults.Length);
        foreach (var path in missing)
            Log.Warning($"[Animator] '{Owner.Name}' ({Compiled.Source.Name}) has no child '{path}' for its clips' curves", Owner);
        var stride = FrameStride;
        if (_frame.Length != stride) _frame = new float[stride];
    }

    private DrivenTransform Driven(Transform target, Dictionary<Transform, DrivenTransform> byTransform, List<DrivenTransform> order)
    {
        if (byTransform.TryGetValue(target, out var existing)) return existing;
        if (!_bindPoses.TryGetValue(target, out var pose)) _bindPoses[target] = pose = TransformPose.Of(target);
        var driven = new DrivenTransform(target, pose);
        byTransform[target] = driven;
        order.Add(driven);
        return driven;
    }

    private void CarryOver(AnimatorPlayer old)
    {
        foreach (var p in Compiled.Parameters)
        {
            if (!old.Compiled.ParameterIndex.TryGetValue(p.Definition.Name, out var oi)) continue;
            var o = old.Compiled.Parameters[oi];
            if (o.Type != p.Type) continue;
            switch (p.Type)
            {
                case AnimatorParameterType.Float: Floats[p.Slot] = old.Floats[o.Slot]; break;
                case AnimatorParameterType.Int: Ints[p.Slot] = old.Ints[o.Slot]; break;
                default: Bools[p.Slot] = old.Bools[o.Slot]; break;
            }
        }
        for (var l = 0; l < Layers.Length && l < old.Layers.Length; l++)
        {
            ref var from = ref old.Layers[l];
            ref var to = ref Layers[l];
            var current = from.Current >= 0 ? Compiled.FindState(l, old.Compiled.States[from.Current].Name) : -1;
            if (current < 0) continue;
            to.Current = current;
            to.Time = from.Time;
            to.Entered = from.Entered;
            to.Weight = from.Weight;
        }
        Array.Copy(old.IKPosition, IKPosition, 4);
        Array.Copy(old.IKPositionWeight, IKPositionWeight, 4);
        Array.Copy(old.IKRotation, IKRotation, 4);
        Array.Copy(old.IKRotationWeight, IKRotationWeight, 4);
        if (old.RecorderMode != AnimatorRecorderMode.Offline)
            Log.Warning($"[Animator] '{Owner.Name}': its animation data changed; the recorder stopped", Owner);
    }

    public void RestorePose()
    {
        foreach (var d in _driven)
        {
            if (!d.Transform.IsAlive) continue;
            if (d.WritePosition) d.Transform.LocalPosition = d.BindPose.Position;
            if (d.WriteRotation) d.Transform.LocalRotation = d.BindPose.Rotation;
            if (d.WriteScale) d.Transform.LocalScale = d.BindPose.Scale;
        }
    }

    // ---- requests and queries ----

    public void RequestPlay(string stateName, int layer, float normalizedTime)
    {
        var state = -1;
        if (layer < 0)
        {
            for (var l = 0; l < Layers.Length && state < 0; l++)
            {
                state = Compiled.FindState(l, stateName);
                if (state >= 0) layer = l;
            }
        }
        else
        {
            state = Compiled.FindState(layer, stateName);
        }
        if (state < 0)
        {
            Log.Warning($"[Animator] '{Owner.Name}' ({Compiled.Source.Name}) has no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}", Owner);
            return;
        }
        Layers[layer].Pending = state;
        Layers[layer].PendingTime = normalizedTime;
    }

    public AnimatorStateInfo StateInfo(int layer, bool next)
    {
        if ((uint)layer >= (uint)Layers.Length) return default;
        if (RecorderMode == AnimatorRecorderMode.Playback && Recording is not null)
        {
            Recording.StateAt(PlaybackTime, layer, next, out var s, out var t);
            return s < 0 || s >= Compiled.States.Length ? default : Info(s, t);
        }
        ref var run = ref Layers[layer];
        return next
            ? run.Next < 0 ? default : Info(run.Next, run.NextTime)
            : run.Current < 0 ? default : Info(run.Current, run.Time);
    }

    private AnimatorStateInfo Info(int state, float time)
    {
        var s = Compiled.States[state];
        var speed = MathF.Abs(s.Speed);
        var length = Length(s);
        return new AnimatorStateInfo(s.Name, s.FullPath, time, speed > 0f ? length / speed : length, s.Speed, s.Loop);
    }

    // ---- the update ----

    public void Step(float deltaTime)
    {
        if (_bindingsDirty) Bind();
        if (RecorderMode == AnimatorRecorderMode.Playback)
        {
            ApplyPlayback();
            return;
        }
        var dt = deltaTime * Owner.Speed;
        _rootLocal = Vector3.Zero;
        _rootYaw = 0f;
        _events.Clear();
        for (var l = 0; l < Layers.Length; l++) StepLayer(l, dt);
        EvaluatePose();
        ApplyPose();

        var rootTransform = Owner.Transform;
        DeltaPosition = _rootLocal == Vector3.Zero ? Vector3.Zero : Vector3.Transform(_rootLocal, rootTransform.Rotation);
        DeltaRotation = _rootYaw == 0f ? Quaternion.Identity : Quat.AngleAxis(_rootYaw, Vector3.UnitY);

        FireEvents();
        if (!Owner.IsAlive) return;
        HandRootMotion();
        if (!Owner.IsAlive) return;
        RunIK();
        if (RecorderMode == AnimatorRecorderMode.Record && Recording is not null)
        {
            _recordTime += deltaTime;
            RecordFrame(_recordTime);
        }
    }

    private void StepLayer(int l, float dt)
    {
        ref var run = ref Layers[l];
        if (run.Pending >= 0)
        {
            var target = run.Pending;
            var start = run.PendingTime;
            if (float.IsNegativeInfinity(start)) start = target == run.Current && run.Next < 0 ? run.Time : 0f;
            run.Current = target;
            run.Time = MathF.Max(0f, start);
            run.Entered = true;
            run.Next = -1;
            run.Pending = -1;
        }
        if (run.Current < 0) return;
        var current = Compiled.States[run.Current];
        var currentLength = Length(current);

        if (run.Next >= 0)
        {
            var next = Compiled.States[run.Next];
            var nextLength = Length(next);
            var from = run.Time;
            run.Time = Advance(run.Time, dt * current.Speed / currentLength, current.Loop);
            var nextFrom = run.NextTime;
            run.NextTime = Advance(run.NextTime, dt * next.Speed / nextLength, next.Loop);
            run.Elapsed += MathF.Abs(dt);
            var w = run.TransitionWeight;
            QueueEvents(current, from, run.Time, run.Entered, l);
            QueueEvents(next, nextFrom, run.NextTime, run.NextEntered, l);
            if (l == 0)
            {
                AccumulateRoot(current, from, run.Time, 1f - w);
                AccumulateRoot(next, nextFrom, run.NextTime, w);
            }
            run.Entered = false;
            run.NextEntered = false;
            if (run.Elapsed >= run.Duration)
            {
                run.Current = run.Next;
                run.Time = run.NextTime;
                run.Next = -1;
            }
            return;
        }

        var previous = run.Time;
        run.Time = Advance(run.Time, dt * current.Speed / currentLength, current.Loop);
        QueueEvents(current, previous, run.Time, run.Entered, l);
        if (l == 0) AccumulateRoot(current, previous, run.Time, 1f);
        run.Entered = false;

        var chosen = Choose(Compiled.Layers[l].AnyState, run.Current, previous, run.Time, current.Loop, anyState: true)
                     ?? Choose(current.Transitions, run.Current, previous, run.Time, current.Loop, anyState: false);
        if (chosen is null) return;
        foreach (var c in chosen.Conditions)
        {
            if (c.Type == AnimatorParameterType.Trigger) Bools[c.Slot] = false;
        }
        var destination = Compiled.States[chosen.Destination];
        Length(destination);
        if (chosen.Duration <= 0f)
        {
            run.Current = chosen.Destination;
            run.Time = MathF.Max(0f, chosen.Offset);
            run.Entered = true;
        }
        else
        {
            run.Next = chosen.Destination;
            run.NextTime = MathF.Max(0f, chosen.Offset);
            run.NextEntered = true;
            run.Elapsed = 0f;
            run.Duration = chosen.Duration;
        }
    }

    private static float Advance(float time, float by, bool loop)
    {
        var t = time + by;
        if (!float.IsFinite(t)) return time;
        return t < 0f ? (loop ? t - MathF.Floor(t) : 0f) : t;
    }

    private CompiledTransition? Choose(CompiledTransition[] transitions, int current, float previous, float now, bool loop, bool anyState)
    {
        foreach (var t in transitions)
        {
            if (!t.Valid) continue;
            if (anyState && t.Destination == current && !t.CanTransitionToSelf) continue;
            if (t.HasExitTime && !ExitReached(t.ExitTime, previous, now, loop)) continue;
            if (!ConditionsHold(t.Conditions)) continue;
            return t;
        }
        return null;
    }

    private static bool ExitReached(float exit, float previous, float now, bool loop)
    {
        if (!loop) return now >= exit;
        if (exit >= 1f) return previous < exit && now >= exit;
        // A looping state reaches a fractional exit time once every pass.
        return MathF.Floor(now - exit) > MathF.Floor(previous - exit);
    }

    private bool ConditionsHold(CompiledCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            var holds = c.Type switch
            {
                AnimatorParameterType.Float => c.Mode == ConditionMode.Greater ? Floats[c.Slot] > c.Threshold : Floats[c.Slot] < c.Threshold,
                AnimatorParameterType.Int => c.Mode switch
                {
                    ConditionMode.Greater => Ints[c.Slot] > c.Threshold,
                    ConditionMode.Less => Ints[c.Slot] < c.Threshold,
                    ConditionMode.Equals => Ints[c.Slot] == (int)MathF.Round(c.Threshold),
                    _ => Ints[c.Slot] != (int)MathF.Round(c.Threshold),
                },
                _ => c.Mode == ConditionMode.If ? Bools[c.Slot] : !Bools[c.Slot],
            };
            if (!holds) return false;
        }
        return true;
    }

    /// <summary>Seconds of one pass of a state's motion; also refreshes a blend's weights from its parameters.</summary>
    private float Length(CompiledState state)
    {
        var clips = state.Clips;
        if (clips.Length == 0) return 1f;
        if (clips.Length == 1 || state.Motion is not BlendTree tree)
            return clips[0].Length > 0f ? clips[0].Length : 1f;
        var slots = state.BlendSlots;
        var point = _point.AsSpan(0, slots.Length);
        for (var k = 0; k < point.Length; k++) point[k] = slots[k] >= 0 ? Floats[slots[k]] : 0f;
        var offset = state.WeightOffset;
        // The same parameter values give the same weights and length: weighed once, whoever asks for the length after.
        var last = _weighedAt[offset];
        if (last is not null && _weighed[offset] && SameBits(point, last)) return _lengthAt[offset];
        var weights = _weights.AsSpan(offset, clips.Length);
        tree.Weigh(point, weights);
        var length = 0f;
        for (var i = 0; i < clips.Length; i++) length += weights[i] * clips[i].Length;
        if (length <= 0f) length = 1f;
        if (last is not null)
        {
            point.CopyTo(last);
            _weighed[offset] = true;
            _lengthAt[offset] = length;
        }
        return length;
    }

    private static bool SameBits(ReadOnlySpan<float> a, float[] b)
    {
        for (var k = 0; k < a.Length; k++)
        {
            if (BitConverter.SingleToInt32Bits(a[k]) != BitConverter.SingleToInt32Bits(b[k])) return false;
        }
        return true;
    }

    private void QueueEvents(CompiledState state, float from, float to, bool inclusive, int layer)
    {
        var clips = state.Clips;
        if (clips.Length == 0 || to < from) return;
        // In a blend the clip with the most weight fires its events.
        var best = 0;
        for (var i = 1; i < clips.Length; i++)
        {
            if (_weights[state.WeightOffset + i] > _weights[state.WeightOffset + best]) best = i;
        }
        var clip = clips[best];
        var events = clip.EventList;
        if (events.Count == 0) return;
        var length = clip.Length > 0f ? clip.Length : 1f;
        if (!state.Loop)
        {
            for (var k = 0; k < events.Count; k++)
            {
                var e = events[k];
                var at = Math.Clamp(e.Time / length, 0f, 1f);
                if ((at > from || (inclusive && at == from)) && at <= to) _events.Add((e, layer));
            }
            return;
        }
        var firstPass = (int)MathF.Floor(from);
        var lastPass = Math.Min((int)MathF.Floor(to), firstPass + MaxPassesPerUpdate);
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            for (var k = 0; k < events.Count; k++)
            {
                var e = events[k];
                var at = pass + Math.Clamp(e.Time / length, 0f, 1f);
                if ((at > from || (inclusive && at == from)) && at <= to) _events.Add((e, layer));
            }
        }
    }

    private void AccumulateRoot(CompiledState state, float from, float to, float weight)
    {
        if (weight <= 0f) return;
        var clips = state.Clips;
        for (var i = 0; i < clips.Length; i++)
        {
            var clip = clips[i];
            if (!clip.HasRootMotion) continue;
            var w = weight * _weights[state.WeightOffset + i];
            if (w <= 0f) continue;
            var share = Displacement(clip, to, state.Loop) - Displacement(clip, from, state.Loop);
            _rootLocal += clip.RootMotionPosition * (share * w);
            _rootYaw += clip.RootMotionYaw * share * w;
        }
    }

    private static float Displacement(AnimationClip clip, float normalized, bool loop)
    {
        if (!loop) return clip.RootShare(Math.Clamp(normalized, 0f, 1f));
        var passes = MathF.Floor(normalized);
        return passes + clip.RootShare(normalized - passes);
    }

    private void EvaluatePose()
    {
        var bindings = _values.Length;
        if (bindings == 0) return;
        // A figure drives a handful of values: plain loops beat the calls of a block copy or clear.
        var values = _values;
        var defaults = _defaults;
        var accum = _accum;
        var weightSum = _weightSum;
        for (var b = 0; b < values.Length && b < defaults.Length; b++) values[b] = defaults[b];
        for (var l = 0; l < Layers.Length; l++)
        {
            ref var run = ref Layers[l];
            if (run.Current < 0 || (l > 0 && run.Weight <= 0f)) continue;
            for (var b = 0; b < accum.Length; b++) accum[b] = 0f;
            for (var b = 0; b < weightSum.Length; b++) weightSum[b] = 0f;
            var w = run.TransitionWeight;
            Sample(Compiled.States[run.Current], run.Time, 1f - w);
            if (run.Next >= 0) Sample(Compiled.States[run.Next], run.NextTime, w);
            for (var b = 0; b < bindings; b++)
            {
                var sum = _weightSum[b];
                if (sum <= 0f) continue;
                var below = _values[b];
                var layerValue = _accum[b] + (1f - MathF.Min(sum, 1f)) * below;
                _values[b] = l == 0 ? layerValue : below + (layerValue - below) * run.Weight;
            }
        }
    }

    private void Sample(CompiledState state, float normalized, float stateWeight)
    {
        if (stateWeight <= 0f) return;
        var clips = state.Clips;
        var weights = _weights.AsSpan(state.WeightOffset, clips.Length);
        var accum = _accum;
        var weightSum = _weightSum;
        var isAngle = _isAngle;
        var defaults = _defaults;
        var inPass = state.Loop ? normalized - MathF.Floor(normalized) : Math.Clamp(normalized, 0f, 1f);
        for (var i = 0; i < clips.Length; i++)
        {
            var w = stateWeight * weights[i];
            if (w <= 0f) continue;
            var clip = clips[i];
            var curves = state.ClipCurves[i];
            var map = state.ClipBindings[i];
            var time = inPass * clip.Length;
            for (var k = 0; k < curves.Length; k++)
            {
                var b = map[k];
                var v = curves[k].Evaluate(time);
                if (!float.IsFinite(v)) continue;
                if (isAngle[b]) v = NearAngle(defaults[b], v);
                accum[b] += w * v;
                weightSum[b] += w;
            }
        }
    }

    /// <summary>The angle equal to <paramref name="angle"/> nearest <paramref name="near"/>, as the wrapped delta gives it.</summary>
    private static float NearAngle(float near, float angle)
    {
        // Within half a turn above, the wrap changes nothing and costs a division.
        var delta = angle - near;
        return delta > 0f && delta <= 180f ? near + delta : near + Mathf.DeltaAngle(near, angle);
    }

    private void ApplyPose()
    {
        foreach (var d in _driven)
        {
            var t = d.Transform;
            if (!t.IsAlive) continue;
            var s = d.Slots;
            if (d.WritePosition)
            {
                var p = d.BindPose.Position;
                t.LocalPosition = new Vector3(Value(s[0], p.X), Value(s[1], p.Y), Value(s[2], p.Z));
            }
            if (d.WriteRotation)
            {
                if (s[3] < 0 && s[4] < 0 && s[5] < 0)
                {
                    // The setter would normalise the bind rotation and find it unchanged: skip it when it already holds.
                    if (t.LocalRotation != d.HeldRotation) t.LocalRotation = d.BindPose.Rotation;
                }
                else
                {
                    t.LocalRotation = Quat.Euler(s[3] >= 0 ? Quat.TurnX(_values[s[3]]) : d.BindTurnX, s[4] >= 0 ? Quat.TurnY(_values[s[4]]) : d.BindTurnY,
                        s[5] >= 0 ? Quat.TurnZ(_values[s[5]]) : d.BindTurnZ);
                }
            }
            if (d.WriteScale)
            {
                var c = d.BindPose.Scale;
                t.LocalScale = new Vector3(Value(s[6], c.X), Value(s[7], c.Y), Value(s[8], c.Z));
            }
        }
    }

    private float Value(int slot, float fallback) => slot >= 0 ? _values[slot] : fallback;

    private void FireEvents()
    {
        var count = _events.Count;
        for (var i = 0; i < count && i < _events.Count; i++)
        {
            if (!Owner.IsAlive) return;
            AnimationEventDispatch.Send(Owner.SceneObject, _events[i].Event, Owner);
        }
        _events.Clear();
    }

    private void HandRootMotion()
    {
        var components = Owner.SceneObject.ComponentList;
        var handed = false;
        for (var i = 0; i < components.Count; i++)
        {
            // Only behaviours have callbacks: the mask tells them apart without a type test.
            var c = components[i];
            if ((c.Callbacks & CallbackMask.RootMotion) == 0 || c == Owner) continue;
            var b = Unsafe.As<Behaviour>(c);
            if (!b.IsActiveAndEnabled) continue;
            handed = true;
            try
            {
                b.OnRootMotion();
            }
            catch (Exception ex)
            {
                Owner.SceneObject.Runtime.ReportException(b, "RootMotion", ex);
            }
        }
        if (!handed && Owner.ApplyRootMotion) Owner.ApplyBuiltinRootMotion();
    }

    private void RunIK()
    {
        var any = false;
        for (var l = 0; l < Compiled.Layers.Length; l++)
        {
            if (!Compiled.Layers[l].IKPass) continue;
            any = true;
            var components = Owner.SceneObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if ((c.Callbacks & CallbackMask.InverseKinematics) == 0 || c == Owner) continue;
                var b = Unsafe.As<Behaviour>(c);
                if (!b.IsActiveAndEnabled) continue;
                try
                {
                    b.OnInverseKinematics(l);
                }
                catch (Exception ex)
                {
                    Owner.SceneObject.Runtime.ReportException(b, "InverseKinematics", ex);
                }
                if (!Owner.IsAlive) return;
            }
        }
        if (!any) return;
        for (var g = 0; g < 4; g++)
        {
            var index = _ikDriven[g];
            if (index < 0) continue;
            var bone = _driven[index].Transform;
            if (!bone.IsAlive) continue;
            var pw = IKPositionWeight[g];
            if (pw > 0f) bone.Position = Vector3.Lerp(bone.Position, IKPosition[g], pw);
            var rw = IKRotationWeight[g];
            if (rw > 0f) bone.Rotation = Quaternion.Slerp(bone.Rotation, IKRotation[g], rw);
        }
    }

    // ---- recorder ----

    private int FrameStride => 1 + Layers.Length * AnimatorRecording.LayerFloats + _driven.Length * AnimatorRecording.TransformFloats;

    public void StartRecording(int frameCount)
    {
        if (RecorderMode == AnimatorRecorderMode.Playback) StopPlayback();
        Recording = new AnimatorRecording(FrameStride, Layers.Length, frameCount);
        RecorderMode = AnimatorRecorderMode.Record;
        _recordTime = 0f;
        RecordFrame(0f);
    }

    public void StopRecording()
    {
        if (RecorderMode == AnimatorRecorderMode.Record) RecorderMode = AnimatorRecorderMode.Offline;
    }

    /// <summary>Ends recording or playback and forgets the recording (the controller changed or the animator was rebound).</summary>
    public void StopRecorder()
    {
        RecorderMode = AnimatorRecorderMode.Offline;
        Recording = null;
    }

    private void RecordFrame(float time)
    {
        var f = _frame;
        f[0] = time;
        var i = 1;
        foreach (ref readonly var run in Layers.AsSpan())
        {
            f[i++] = run.Current;
            f[i++] = run.Time;
            f[i++] = run.Next;
            f[i++] = run.NextTime;
            f[i++] = run.TransitionWeight;
        }
        foreach (var d in _driven)
        {
            var t = d.Transform;
            var p = t.IsAlive ? t.LocalPosition : d.BindPose.Position;
            var r = t.IsAlive ? t.LocalRotation : d.BindPose.Rotation;
            var s = t.IsAlive ? t.LocalScale : d.BindPose.Scale;
            f[i++] = p.X; f[i++] = p.Y; f[i++] = p.Z;
            f[i++] = r.X; f[i++] = r.Y; f[i++] = r.Z; f[i++] = r.W;
            f[i++] = s.X; f[i++] = s.Y; f[i++] = s.Z;
        }
        Recording?.Append(f);
    }

    public void StartPlayback()
    {
        if (Recording is null || Recording.Count == 0) return;
        if (Recording.Stride != FrameStride)
        {
            Log.Warning($"[Animator] '{Owner.Name}': the recording no longer fits the animator's bindings", Owner);
            return;
        }
        RecorderMode = AnimatorRecorderMode.Playback;
        PlaybackTime = Recording.StartTime;
        ApplyPlayback();
    }

    public void StopPlayback()
    {
        if (RecorderMode == AnimatorRecorderMode.Playback) RecorderMode = AnimatorRecorderMode.Offline;
    }

    public void SeekPlayback(float time)
    {
        if (Recording is null) return;
        PlaybackTime = Math.Clamp(time, Recording.StartTime, Recording.StopTime);
        ApplyPlayback();
    }

    private void ApplyPlayback()
    {
        if (Recording is null || Recording.Count == 0) return;
        Recording.Locate(PlaybackTime, out var a, out var b, out var mix);
        var fa = Recording.Frame(a);
        var fb = Recording.Frame(b);
        var i = 1 + Layers.Length * AnimatorRecording.LayerFloats;
        foreach (var d in _driven)
        {
            var t = d.Transform;
            if (t.IsAlive)
            {
                t.LocalPosition = Vector3.Lerp(new Vector3(fa[i], fa[i + 1], fa[i + 2]), new Vector3(fb[i], fb[i + 1], fb[i + 2]), mix);
                t.LocalRotation = Quaternion.Slerp(new Quaternion(fa[i + 3], fa[i + 4], fa[i + 5], fa[i + 6]),
                    new Quaternion(fb[i + 3], fb[i + 4], fb[i + 5], fb[i + 6]), mix);
                t.LocalScale = Vector3.Lerp(new Vector3(fa[i + 7], fa[i + 8], fa[i + 9]), new Vector3(fb[i + 7], fb[i + 8], fb[i + 9]), mix);
            }
            i += AnimatorRecording.TransformFloats;
        }
    }
}
