using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Animation;

// The pose: sampling and blending the states' curves, writing the transforms, firing events, handing root motion on and the hand IK pass.
internal sealed partial class AnimatorPlayer
{
    private void EvaluatePose()
    {
        var bindings = _values.Length;
        if (bindings == 0) return;
        // A lone layer holding the kept pose its values were last made from would make the same values again.
        var lone = Layers.Length == 1;
        if (lone && _valuesFromKept && Layers[0].Current >= 0 && Layers[0].Next < 0 && KeptFlatPose(0, ref Layers[0])) return;
        _valuesFromKept = false;
        _poseHeld = false;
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
            var w = run.TransitionWeight;
            // The kept sums are read in place: the scratch sums are cleared before any sampling uses them.
            float[] layerAccum, layerSum;
            if (run.Next < 0 && KeptFlatPose(l, ref run))
            {
                layerAccum = _flatAccum[l]!;
                layerSum = _flatWeightSum[l]!;
                if (lone) _valuesFromKept = true;
            }
            else
            {
                for (var b = 0; b < accum.Length; b++) accum[b] = 0f;
                for (var b = 0; b < weightSum.Length; b++) weightSum[b] = 0f;
                _sampledFlat = float.IsFinite(run.Time);
                var state = Compiled.States[run.Current];
                Sample(state, run.Time, 1f - w);
                if (run.Next >= 0) Sample(Compiled.States[run.Next], run.NextTime, w);
                else if (_sampledFlat) KeepFlatPose(l, ref run, anyTime: true);
                else if (!state.Loop && float.IsFinite(InPass(state, run.Time))) KeepFlatPose(l, ref run, anyTime: false);
                layerAccum = accum;
                layerSum = weightSum;
            }
            for (var b = 0; b < bindings; b++)
            {
                var sum = layerSum[b];
                if (sum <= 0f) continue;
                var below = _values[b];
                var layerValue = layerAccum[b] + (1f - MathF.Min(sum, 1f)) * below;
                _values[b] = l == 0 ? layerValue : below + (layerValue - below) * run.Weight;
            }
        }
    }

    // Whether the values hold what the lone layer's kept pose gave (cleared by anything else that makes them).
    private bool _valuesFromKept;

    // By layer: a lone state sampled from flat curves only gives the same sums whatever its time, until its weights,
    // the bind or some curve's keys change; those sums are kept with what they hang on. A state that does not loop
    // holds its last moment once past its end: its sums are kept for that moment of the pass too.
    private bool _sampledFlat;
    private readonly bool[] _keptAnyTime;
    private readonly int[] _keptAt;
    private int _bindCount;
    private readonly int[] _flatState;
    private readonly int[] _flatBind;
    private readonly int[] _flatEdits;
    private readonly float[]?[] _flatWeights;
    private readonly float[]?[] _flatAccum;
    private readonly float[]?[] _flatWeightSum;

    private bool KeptFlatPose(int l, ref LayerRun run)
    {
        if (_flatState[l] != run.Current || _flatBind[l] != _bindCount || _flatEdits[l] != AnimationCurve.Edits) return false;
        var state = Compiled.States[run.Current];
        if (_keptAnyTime[l] ? !float.IsFinite(run.Time) : BitConverter.SingleToInt32Bits(InPass(state, run.Time)) != _keptAt[l]) return false;
        var weights = _weights.AsSpan(state.WeightOffset, state.Clips.Length);
        return SameBits(weights, _flatWeights[l]!);
    }

    private void KeepFlatPose(int l, ref LayerRun run, bool anyTime)
    {
        var state = Compiled.States[run.Current];
        _keptAnyTime[l] = anyTime;
        _keptAt[l] = BitConverter.SingleToInt32Bits(InPass(state, run.Time));
        var weights = _weights.AsSpan(state.WeightOffset, state.Clips.Length);
        var kept = _flatWeights[l];
        if (kept is null || kept.Length != weights.Length) _flatWeights[l] = kept = new float[weights.Length];
        weights.CopyTo(kept);
        _flatAccum[l] ??= new float[_accum.Length];
        _flatWeightSum[l] ??= new float[_weightSum.Length];
        _accum.AsSpan().CopyTo(_flatAccum[l]);
        _weightSum.AsSpan().CopyTo(_flatWeightSum[l]);
        _flatState[l] = run.Current;
        _flatBind[l] = _bindCount;
        _flatEdits[l] = AnimationCurve.Edits;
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
        var inPass = InPass(state, normalized);
        for (var i = 0; i < clips.Length; i++)
        {
            var w = stateWeight * weights[i];
            if (w <= 0f) continue;
            var clip = clips[i];
            var curves = state.ClipCurves[i];
            var map = state.ClipBindings[i];
            var time = inPass * clip.Length;
            // A flat curve's value needs no call (the curve answers the same for a finite time).
            var finite = float.IsFinite(time);
            for (var k = 0; k < curves.Length; k++)
            {
                var b = map[k];
                var curve = curves[k];
                float v;
                if (finite && curve.Flat)
                {
                    v = curve.FlatValue;
                }
                else
                {
                    v = curve.Evaluate(time);
                    _sampledFlat = false;
                }
                if (!float.IsFinite(v)) continue;
                if (isAngle[b]) v = NearAngle(defaults[b], v);
                accum[b] += w * v;
                weightSum[b] += w;
            }
        }
    }

    /// <summary>Where in one pass a normalised time falls: all that sampling reads of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float InPass(CompiledState state, float normalized) =>
        state.Loop ? normalized - MathF.Floor(normalized) : Math.Clamp(normalized, 0f, 1f);

    /// <summary>The angle equal to <paramref name="angle"/> nearest <paramref name="near"/>, as the wrapped delta gives it.</summary>
    private static float NearAngle(float near, float angle)
    {
        // Within half a turn above, the wrap changes nothing and costs a division.
        var delta = angle - near;
        return delta > 0f && delta <= 180f ? near + delta : near + Mathf.DeltaAngle(near, angle);
    }

    // Whether every driven transform was left holding what the current values give, at the version noted on it: until
    // the values are made again or a transform changes, each write would find its transform already holding it.
    private bool _poseHeld;

    private bool PoseStillHeld()
    {
        foreach (var d in _driven)
        {
            if (d.Transform.Version != d.HeldVersion) return false;
        }
        return true;
    }

    private void ApplyPose()
    {
        if (_poseHeld && PoseStillHeld()) return;
        var held = true;
        foreach (var d in _driven)
        {
            var t = d.Transform;
            if (!t.IsAlive)
            {
                held = false;
                continue;
            }
            var s = d.Slots;
            if (d.WritePosition)
            {
                var p = d.BindPose.Position;
                var position = new Vector3(Value(s[0], p.X), Value(s[1], p.Y), Value(s[2], p.Z));
                t.LocalPosition = position;
                // A refused value (not finite) is not held, and is refused again at the next frame.
                if (t.LocalPosition != position) held = false;
            }
            if (d.WriteRotation)
            {
                if (s[3] < 0 && s[4] < 0 && s[5] < 0)
                {
                    // The setter would normalise the bind rotation and find it unchanged: skip it when it already holds.
                    if (t.LocalRotation != d.HeldRotation) t.LocalRotation = d.BindPose.Rotation;
                    if (t.LocalRotation != d.HeldRotation) held = false;
                }
                else
                {
                    // A held pose gives the same angles frame after frame: the rotation is made again only when they change,
                    // and the setter is skipped when it would find the transform already holding it.
                    var xBits = s[3] >= 0 ? BitConverter.SingleToInt32Bits(_values[s[3]]) : 0;
                    var yBits = s[4] >= 0 ? BitConverter.SingleToInt32Bits(_values[s[4]]) : 0;
                    var zBits = s[5] >= 0 ? BitConverter.SingleToInt32Bits(_values[s[5]]) : 0;
                    if (!d.TurnKnown || xBits != d.TurnXBits || yBits != d.TurnYBits || zBits != d.TurnZBits)
                    {
                        var q = Quat.Euler(s[3] >= 0 ? Quat.TurnX(_values[s[3]]) : d.BindTurnX, s[4] >= 0 ? Quat.TurnY(_values[s[4]]) : d.BindTurnY,
                            s[5] >= 0 ? Quat.TurnZ(_values[s[5]]) : d.BindTurnZ);
                        d.Turn = q;
                        d.TurnAccepted = float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && !(q.LengthSquared() < 1e-20f);
                        d.TurnKept = d.TurnAccepted ? Quaternion.Normalize(q) : default;
                        d.TurnXBits = xBits;
                        d.TurnYBits = yBits;
                        d.TurnZBits = zBits;
                        d.TurnKnown = true;
                    }
                    if (!d.TurnAccepted || t.LocalRotation != d.TurnKept) t.LocalRotation = d.Turn;
                    if (!d.TurnAccepted || t.LocalRotation != d.TurnKept) held = false;
                }
            }
            if (d.WriteScale)
            {
                var c = d.BindPose.Scale;
                var scale = new Vector3(Value(s[6], c.X), Value(s[7], c.Y), Value(s[8], c.Z));
                t.LocalScale = scale;
                if (t.LocalScale != scale) held = false;
            }
            d.HeldVersion = t.Version;
        }
        _poseHeld = held;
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

    // The components beside the animator that may take root motion or the IK pass, with their places in the object's
    // list: taken again when the list changes. Unregistered behaviours stay in, as their mask is not known yet.
    private Component[] _handlers = Array.Empty<Component>();
    private int[] _handlerAt = Array.Empty<int>();
    private int _handlersVersion;
    private bool _handlersKnown;

    private void RefreshHandlers(SceneObject obj)
    {
        if (_handlersKnown && _handlersVersion == obj.ComponentsVersion) return;
        var components = obj.ComponentList;
        var count = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c == Owner) continue;
                if ((c.Callbacks & (CallbackMask.RootMotion | CallbackMask.InverseKinematics)) == 0
                    && !(c.Callbacks == 0 && c is Behaviour && (Runtime.MaskOf(c.GetType()) & (CallbackMask.RootMotion | CallbackMask.InverseKinematics)) != 0)) continue;
                if (pass == 1)
                {
                    _handlers[count] = c;
                    _handlerAt[count] = i;
                }
                count++;
            }
            if (pass == 0)
            {
                if (_handlers.Length != count)
                {
                    _handlers = new Component[count];
                    _handlerAt = new int[count];
                }
                count = 0;
            }
        }
        _handlersVersion = obj.ComponentsVersion;
        _handlersKnown = true;
    }

    private void HandRootMotion()
    {
        var obj = Owner.SceneObject;
        RefreshHandlers(obj);
        var version = _handlersVersion;
        var handlers = _handlers;
        var handed = false;
        for (var h = 0; h < handlers.Length; h++)
        {
            var c = handlers[h];
            if ((c.Callbacks & CallbackMask.RootMotion) == 0) continue;
            var b = Unsafe.As<Behaviour>(c);
            if (!b.IsActiveAndEnabled) continue;
            handed = true;
            TellRootMotion(b);
            if (obj.ComponentsVersion != version)
            {
                // The list changed under the call: go on through it as it now is.
                HandRootMotionFrom(_handlerAt[h] + 1, ref handed);
                break;
            }
        }
        if (!handed && Owner.ApplyRootMotion && (!Owner.Plays(this) || DeltaPosition != Vector3.Zero || DeltaRotation != Quaternion.Identity))
            Owner.ApplyBuiltinRootMotion();
    }

    private void HandRootMotionFrom(int start, ref bool handed)
    {
        var components = Owner.SceneObject.ComponentList;
        for (var i = start; i < components.Count; i++)
        {
            // Only behaviours have callbacks: the mask tells them apart without a type test.
            var c = components[i];
            if ((c.Callbacks & CallbackMask.RootMotion) == 0 || c == Owner) continue;
            var b = Unsafe.As<Behaviour>(c);
            if (!b.IsActiveAndEnabled) continue;
            handed = true;
            TellRootMotion(b);
        }
    }

    private void TellRootMotion(Behaviour b)
    {
        try
        {
            b.OnRootMotion();
        }
        catch (Exception ex)
        {
            Owner.SceneObject.Runtime.ReportException(b, "RootMotion", ex);
        }
    }

    private void TellIK(Behaviour b, int layer)
    {
        try
        {
            b.OnInverseKinematics(layer);
        }
        catch (Exception ex)
        {
            Owner.SceneObject.Runtime.ReportException(b, "InverseKinematics", ex);
        }
    }

    /// <summary>The IK pass of a layer from a place in the object's list on; false when the animator went away.</summary>
    private bool PassIKFrom(int start, int l)
    {
        var components = Owner.SceneObject.ComponentList;
        for (var i = start; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.Callbacks & CallbackMask.InverseKinematics) == 0 || c == Owner) continue;
            var b = Unsafe.As<Behaviour>(c);
            if (!b.IsActiveAndEnabled) continue;
            TellIK(b, l);
            if (!Owner.IsAlive) return false;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunIK()
    {
        var any = false;
        for (var l = 0; l < Compiled.Layers.Length; l++)
        {
            if (!Compiled.Layers[l].IKPass) continue;
            any = true;
            var obj = Owner.SceneObject;
            RefreshHandlers(obj);
            var version = _handlersVersion;
            var handlers = _handlers;
            for (var h = 0; h < handlers.Length; h++)
            {
                var c = handlers[h];
                if ((c.Callbacks & CallbackMask.InverseKinematics) == 0) continue;
                var b = Unsafe.As<Behaviour>(c);
                if (!b.IsActiveAndEnabled) continue;
                TellIK(b, l);
                if (!Owner.IsAlive) return;
                if (obj.ComponentsVersion != version)
                {
                    if (!PassIKFrom(_handlerAt[h] + 1, l)) return;
                    break;
                }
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
}
