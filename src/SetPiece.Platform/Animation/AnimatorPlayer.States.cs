/*
 * Runs the animator's state machine once per update and turns the time each state covers into clip
 * events and root motion. Step is the entry: it rebinds if needed, steps each layer, evaluates and
 * applies the pose, then fires events, hands over root motion, runs IK and records. StepLayer
 * applies a pending play request first, then advances the layer's times, and looks for a new
 * transition only when none is running. Times are counted in passes of a state, not seconds, so
 * Length must be known before a time can move; for blends it also refreshes the shared _weights
 * that events and root motion read.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;

namespace SetPiece.Platform.Animation;

// The state machine: play requests, state queries, layer steps, transitions and their conditions, clip events and root motion taken from the clips.
internal sealed partial class AnimatorPlayer
{
    /// <summary>
    /// Only notes the request; StepLayer carries it out at the next Step, and a later request for
    /// the same layer replaces it. A negative layer searches from layer 0 up and takes the first
    /// that has the state.
    /// </summary>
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
        // The unsigned comparison also turns away negative layers, since -1 becomes a huge number.
        if ((uint)layer >= (uint)Layers.Length) return default;
        if (RecorderMode == AnimatorRecorderMode.Playback && Recording is not null)
        {
            Recording.StateAt(PlaybackTime, layer, next, out var s, out var t);
            // "No state" was recorded as -1, and a recorded index is checked against the
            // controller before it is used to look up a state.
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
        // The length is given at the state's speed, whatever its sign: 2 seconds at speed -2
        // reports 1. At speed 0 the unscaled length stands, which avoids a division by zero.
        return new AnimatorStateInfo(s.Name, s.FullPath, time, speed > 0f ? length / speed : length, s.Speed, s.Loop);
    }

    // ---- the update ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float deltaTime)
    {
        if (_bindingsDirty) Bind();
        // Playback replaces the whole update: no state advances, and no events, root motion or IK
        // are produced.
        if (RecorderMode == AnimatorRecorderMode.Playback)
        {
            ApplyPlayback();
            return;
        }
        var dt = deltaTime * Owner.Speed;
        // Layers add to these during the step, so they must start empty or the last update's
        // motion and events would count again.
        _rootLocal = Vector3.Zero;
        _rootYaw = 0f;
        _events.Clear();
        for (var l = 0; l < Layers.Length; l++) StepLayer(l, dt);
        // A figure without curves (a waving flag) has no pose to weigh and nothing to write.
        if (_values.Length != 0) EvaluatePose();
        if (_driven.Length != 0) ApplyPose();

        // Clip motion is in the figure's own space; the owner's rotation turns it into world
        // space.
        DeltaPosition = _rootLocal == Vector3.Zero ? Vector3.Zero : Vector3.Transform(_rootLocal, Owner.Transform.Rotation);
        DeltaRotation = _rootYaw == 0f ? Quaternion.Identity : Quat.AngleAxis(_rootYaw, Vector3.UnitY);

        if (_events.Count != 0) FireEvents();
        // The owner may no longer be alive after events or the root-motion hand-over, so each is
        // followed by a check before more work is done on it.
        if (!Owner.IsAlive) return;
        HandRootMotion();
        if (!Owner.IsAlive) return;
        if (Compiled.AnyIKPass) RunIK();
        if (RecorderMode == AnimatorRecorderMode.Record && Recording is not null)
        {
            // Recorder time ignores Owner.Speed: at speed 0.5 a delta of 0.02 moves the states by
            // 0.01 seconds but the recording by 0.02. Recording comes last so the frame holds the
            // transforms as this step leaves them.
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
            // Negative infinity means "no start time given": a state already playing alone keeps
            // its time, and any other case starts at 0.
            if (float.IsNegativeInfinity(start)) start = target == run.Current && run.Next < 0 ? run.Time : 0f;
            run.Current = target;
            run.Time = MathF.Max(0f, start);
            run.Entered = true;
            // A play request cuts off a running transition.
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
            // Seconds become passes: 0.5 seconds at speed 1 in a 2-second state adds 0.25.
            run.Time = Advance(run.Time, dt * current.Speed / currentLength, current.Loop);
            var nextFrom = run.NextTime;
            run.NextTime = Advance(run.NextTime, dt * next.Speed / nextLength, next.Loop);
            // The absolute value lets a transition finish even when the animator runs backwards.
            run.Elapsed += MathF.Abs(dt);
            // Read after Elapsed has grown: 0.15 of 0.25 seconds gives 0.6, so root motion takes
            // 0.4 of the current state and 0.6 of the next.
            var w = run.TransitionWeight;
            if (current.AnyEvents) QueueEvents(current, from, run.Time, run.Entered, l);
            if (next.AnyEvents) QueueEvents(next, nextFrom, run.NextTime, run.NextEntered, l);
            if (l == 0)
            {
                if (current.AnyRootMotion) AccumulateRoot(current, from, run.Time, 1f - w);
                if (next.AnyRootMotion) AccumulateRoot(next, nextFrom, run.NextTime, w);
            }
            run.Entered = false;
            run.NextEntered = false;
            if (run.Elapsed >= run.Duration)
            {
                // The next state takes over with the time it has reached. Entered stays false
                // because its entry events were already tested during the transition.
                run.Current = run.Next;
                run.Time = run.NextTime;
                run.Next = -1;
            }
            // No transition is looked for while one runs, nor in the step that ends it.
            return;
        }

        var previous = run.Time;
        run.Time = Advance(run.Time, dt * current.Speed / currentLength, current.Loop);
        // A state none of whose clips has events or root motion gives nothing to queue or add.
        if (current.AnyEvents) QueueEvents(current, previous, run.Time, run.Entered, l);
        if (l == 0 && current.AnyRootMotion) AccumulateRoot(current, previous, run.Time, 1f);
        run.Entered = false;

        var layer = Compiled.Layers[l];
        CompiledTransition? chosen = null;
        // An empty list chooses nothing; the quiet mark only spares testing the list again.
        if (layer.AnyState.Length != 0 && (layer.AnyStateTimed || _anyStateQuietAt[l] != _parameterWrites || _anyStateQuietFor[l] != run.Current))
        {
            chosen = Choose(layer.AnyState, run.Current, previous, run.Time, current.Loop, anyState: true);
            if (chosen is null && !layer.AnyStateTimed)
            {
                // "None can fire" stays true until a parameter is written or the current state
                // changes. Timed lists are not marked, as an exit time can be reached without
                // either.
                _anyStateQuietAt[l] = _parameterWrites;
                _anyStateQuietFor[l] = run.Current;
            }
        }
        // Any-state transitions come before the state's own.
        if (chosen is null && current.Transitions.Length != 0) chosen = Choose(current.Transitions, run.Current, previous, run.Time, current.Loop, anyState: false);
        if (chosen is null) return;
        // Only the chosen transition uses up its triggers; those of rejected ones stay set.
        foreach (var c in chosen.Conditions)
        {
            if (c.Type == AnimatorParameterType.Trigger) Bools[c.Slot] = false;
        }
        // Triggers were cleared directly in Bools, so the count must rise here, or quiet marks
        // made before would still look valid.
        _parameterWrites++;
        var destination = Compiled.States[chosen.Destination];
        // The returned length is dropped; the call is made so a destination blend has its weights
        // in the step that enters it.
        Length(destination);
        if (chosen.Duration <= 0f)
        {
            run.Current = chosen.Destination;
            run.Time = MathF.Max(0f, chosen.Offset);
            // Makes the next step's events include one lying exactly at the start time.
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

    /// <summary>
    /// Going below 0 wraps a looping state (-0.25 becomes 0.75) and stops any other at 0. There is
    /// no upper limit, so whole passes keep counting. A result that is not finite leaves the time
    /// as it was.
    /// </summary>
    private static float Advance(float time, float by, bool loop)
    {
        var t = time + by;
        if (!float.IsFinite(t)) return time;
        return t < 0f ? (loop ? t - MathF.Floor(t) : 0f) : t;
    }

    /// <summary>
    /// Array order is priority: the first transition that passes every test wins.
    /// </summary>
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

    /// <summary>
    /// Without looping, the exit stays reached once passed, so conditions may come true later. In a
    /// looping state an exit of 1 or more counts total passes and is met only in the step that
    /// crosses it.
    /// </summary>
    private static bool ExitReached(float exit, float previous, float now, bool loop)
    {
        if (!loop) return now >= exit;
        if (exit >= 1f) return previous < exit && now >= exit;
        // A looping state reaches a fractional exit time once every pass.
        return MathF.Floor(now - exit) > MathF.Floor(previous - exit);
    }

    /// <summary>
    /// All conditions must hold; an empty list holds at once.
    /// </summary>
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
        var fixedLength = state.FixedLength;
        // NaN marks a state whose length depends on its blend's parameters and has to be worked
        // out below.
        if (!float.IsNaN(fixedLength)) return fixedLength;
        var clips = state.Clips;
        var tree = (BlendTree)state.Motion!;
        var offset = state.WeightOffset;
        // Null unless the blend has more than one clip; without it nothing is remembered and the
        // blend is weighed at each call.
        var last = _weighedAt[offset];
        // No parameter written since the blend was last found weighed: its values are the ones it was weighed at.
        if (last is not null && _weighed[offset] && _weighedWrites[offset] == _parameterWrites) return _lengthAt[offset];
        var slots = state.BlendSlots;
        var point = _point.AsSpan(0, slots.Length);
        // An axis without a parameter slot counts as 0.
        for (var k = 0; k < point.Length; k++) point[k] = slots[k] >= 0 ? Floats[slots[k]] : 0f;
        // The same parameter values give the same weights and length: weighed once, whoever asks for the length after.
        if (last is not null && _weighed[offset] && SameBits(point, last))
        {
            // Moving the count up lets the next call return at the cheaper check above.
            _weighedWrites[offset] = _parameterWrites;
            return _lengthAt[offset];
        }
        var weights = _weights.AsSpan(offset, clips.Length);
        tree.Weigh(point, weights);
        var length = 0f;
        // The clip lengths averaged by weight: 0.25 of 1 second and 0.75 of 2 seconds give 1.75.
        for (var i = 0; i < clips.Length; i++) length += weights[i] * clips[i].Length;
        // Callers divide by the length, so it must be above zero.
        if (length <= 0f) length = 1f;
        if (last is not null)
        {
            point.CopyTo(last);
            _weighed[offset] = true;
            _weighedWrites[offset] = _parameterWrites;
            _lengthAt[offset] = length;
        }
        return length;
    }

    /// <summary>
    /// Comparing bits makes a NaN equal to itself, so a NaN parameter does not force a new weighing
    /// each time.
    /// </summary>
    private static bool SameBits(ReadOnlySpan<float> a, float[] b)
    {
        for (var k = 0; k < a.Length; k++)
        {
            if (BitConverter.SingleToInt32Bits(a[k]) != BitConverter.SingleToInt32Bits(b[k])) return false;
        }
        return true;
    }

    /// <summary>
    /// Takes events after from and up to and including to, so one on the border of two steps fires
    /// once. The inclusive flag adds from itself for a state just entered.
    /// </summary>
    private void QueueEvents(CompiledState state, float from, float to, bool inclusive, int layer)
    {
        var clips = state.Clips;
        if (clips.Length == 0 || to < from) return;
        // In a blend the clip with the most weight fires its events.
        var best = 0;
        for (var i = 1; i < clips.Length; i++)
        {
            // On equal weights the earlier clip stays chosen.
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
                // An event placed beyond the clip's end counts as at the end.
                var at = Math.Clamp(e.Time / length, 0f, 1f);
                if ((at > from || (inclusive && at == from)) && at <= to) _events.Add((e, layer));
            }
            return;
        }
        var firstPass = (int)MathF.Floor(from);
        // Limits the work when one step covers a great many passes; events in passes after the
        // limit are not queued.
        var lastPass = Math.Min((int)MathF.Floor(to), firstPass + MaxPassesPerUpdate);
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            for (var k = 0; k < events.Count; k++)
            {
                var e = events[k];
                // From 0.9 to 2.1, an event at 0.5 is tested at 0.5, 1.5 and 2.5, and only 1.5 is
                // queued.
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
            // The state's share in the transition times the clip's share in the blend.
            var w = weight * _weights[state.WeightOffset + i];
            if (w <= 0f) continue;
            var share = Displacement(clip, to, state.Loop) - Displacement(clip, from, state.Loop);
            _rootLocal += clip.RootMotionPosition * (share * w);
            _rootYaw += clip.RootMotionYaw * share * w;
        }
    }

    /// <summary>
    /// Root motion covered since pass 0, measured in passes. Without looping it is clamped, so a
    /// finished clip adds nothing more.
    /// </summary>
    private static float Displacement(AnimationClip clip, float normalized, bool loop)
    {
        if (!loop) return clip.RootShare(Math.Clamp(normalized, 0f, 1f));
        var passes = MathF.Floor(normalized);
        // Whole passes keep the difference right across a loop: with an even RootShare, 0.9 to 1.2
        // gives 0.3, where fractions alone would give -0.7.
        return passes + clip.RootShare(normalized - passes);
    }
}
