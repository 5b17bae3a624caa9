/*
 * Turns an animator controller into arrays addressed by integers: parameters get slots, states a
 * global index, and animated path and property pairs a binding index. The constructor does the
 * work in a fixed order: parameters first, then states layer by layer with their clips, then
 * transitions, which read both. Parameters and destinations that do not fit are logged rather than
 * thrown, and leave -1 or a cleared Valid flag for readers to check. FindState leads back from a
 * state's name to its index. The arrays are filled once, so they do not follow later edits of the
 * source.
 */
using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Animation;

/// <summary>A controller flattened into arrays with names resolved, shared by every animator that plays it.</summary>
internal sealed class CompiledController
{
    public readonly AnimatorController Source;
    public readonly int Stamp;
    public readonly ParameterSlot[] Parameters;
    /// <summary>
    /// Gives the position in Parameters, not the value's slot, which is that entry's Slot. When two
    /// parameters share a name, the later one wins.
    /// </summary>
    public readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Slots handed out per type; triggers are counted with the bools.
    /// </summary>
    public readonly int FloatCount, IntCount, BoolCount;
    public readonly CompiledLayer[] Layers;
    /// <summary>
    /// The states of all layers in one array, layer after layer. The position here is the global
    /// index that DefaultState, StateByName and Destination hold.
    /// </summary>
    public readonly CompiledState[] States;
    public readonly CurveBinding[] Bindings;
    /// <summary>
    /// The sum of the clip counts of all states, as each state owns one weight per clip.
    /// </summary>
    public readonly int WeightCount;
    /// <summary>Whether some layer runs the inverse-kinematics pass.</summary>
    public readonly bool AnyIKPass;

    public CompiledController(AnimatorController source, int stamp)
    {
        Source = source;
        Stamp = stamp;

        Parameters = new ParameterSlot[source.Parameters.Count];
        for (var i = 0; i < Parameters.Length; i++)
        {
            var p = source.Parameters[i];
            // Each type numbers its slots from zero, and triggers share the bool range. Float,
            // Bool, Float, Trigger get slots 0, 0, 1, 1, which leaves FloatCount 2 and BoolCount
            // 2.
            var slot = p.Type switch
            {
                AnimatorParameterType.Float => FloatCount++,
                AnimatorParameterType.Int => IntCount++,
                _ => BoolCount++,
            };
            Parameters[i] = new ParameterSlot(p, slot);
            ParameterIndex[p.Name] = i;
        }

        // Shared by all layers, so two clips that animate the same property of the same path meet
        // in one binding, even from different layers.
        var bindingIndex = new Dictionary<(string, TransformProperty), int>();
        var bindings = new List<CurveBinding>();
        var clipMaps = new Dictionary<AnimationClip, int[]>(ReferenceEqualityComparer.Instance);
        var layers = source.Layers;
        Layers = new CompiledLayer[layers.Count];
        var states = new List<CompiledState>();
        var stateIndex = new Dictionary<AnimatorState, int>(ReferenceEqualityComparer.Instance);
        // Numbers the states before any is compiled, so a default state can be looked up at once.
        // The next loop adds states in this same order, which is what makes a number equal its
        // position in the list; change both loops or neither.
        for (var l = 0; l < layers.Count; l++)
        {
            foreach (var s in layers[l].States) stateIndex[s] = stateIndex.Count;
        }
        var weightOffset = 0;
        for (var l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            var byName = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var s in layer.States)
            {
                // Both the motion and its leaf clips are told which controller uses them, so clips
                // inside a blend tree are covered too.
                s.Motion?.UsedBy(source);
                var clips = LeafClips(s.Motion);
                foreach (var clip in clips) clip.UsedBy(source);
                var maps = new int[clips.Length][];
                for (var c = 0; c < clips.Length; c++) maps[c] = MapClip(clips[c], bindingIndex, bindings, clipMaps);
                var blendSlots = Array.Empty<int>();
                if (s.Motion is BlendTree tree)
                {
                    blendSlots = new int[tree.Parameters.Count];
                    for (var k = 0; k < blendSlots.Length; k++)
                    {
                        // A parameter that is missing or not a float leaves -1 in its place, so
                        // the other slots keep the order of the tree's parameters.
                        blendSlots[k] = FloatSlot(tree.Parameters[k]);
                        if (blendSlots[k] < 0)
                            Log.Error($"[Animator]ERROR: controller '{source.Name}': blend '{tree.Name}' of state '{s.Name}' needs a float parameter '{tree.Parameters[k]}'");
                    }
                }
                var compiled = new CompiledState(s.Name, layer.Name + "." + s.Name, l, s.Motion, s.Speed, clips, maps, blendSlots, weightOffset);
                // Ranges follow each other without gaps: states with 1, 3 and 2 clips start at 0,
                // 1 and 4, and WeightCount ends at 6.
                weightOffset += clips.Length;
                // The count before the add is the new state's global index. A name used twice on a
                // layer finds the later state, though both stay in States.
                byName[s.Name] = states.Count;
                states.Add(compiled);
            }
            // Stays -1 when the layer has no default state or names one that no layer lists.
            var defaultState = layer.DefaultState is { } d && stateIndex.TryGetValue(d, out var di) ? di : -1;
            Layers[l] = new CompiledLayer(layer.Name, layer.DefaultWeight, layer.IKPass, defaultState, byName);
        }
        States = states.ToArray();
        WeightCount = weightOffset;
        AnyIKPass = Array.Exists(Layers, layer => layer.IKPass);
        Bindings = bindings.ToArray();

        // Transitions last: they point at states of any index.
        for (var l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            Layers[l].AnyState = CompileTransitions(layer.AnyStateTransitions, stateIndex, l, "Any State");
            // Refused transitions are left out, so a broken one with an exit time does not mark
            // the layer as timed.
            Layers[l].AnyStateTimed = Array.Exists(Layers[l].AnyState, t => t.Valid && t.HasExitTime);
            foreach (var s in layer.States)
            {
                States[stateIndex[s]].Transitions = CompileTransitions(s.Transitions, stateIndex, l, s.Name);
            }
        }
    }

    private int FloatSlot(string name) =>
        ParameterIndex.TryGetValue(name, out var i) && Parameters[i].Type == AnimatorParameterType.Float ? Parameters[i].Slot : -1;

    /// <summary>
    /// Keeps the order of a tree's children and any repeats, so a clip used by two children gets
    /// two entries and two weights. A state without a motion gets an empty array.
    /// </summary>
    private static AnimationClip[] LeafClips(Motion? motion) => motion switch
    {
        AnimationClip clip => new[] { clip },
        BlendTree tree => tree.Children.Select(c => c.Clip).ToArray(),
        _ => Array.Empty<AnimationClip>(),
    };

    /// <summary>
    /// Returns, for each curve of the clip, the index of its binding, adding bindings not met
    /// before. If a first clip drives targets A and B its map is 0, 1; a second driving B and C
    /// gets 1, 2, and the list holds three. A clip met again gets the same array back, so maps must
    /// not be changed afterwards.
    /// </summary>
    private static int[] MapClip(AnimationClip clip, Dictionary<(string, TransformProperty), int> index, List<CurveBinding> bindings,
        Dictionary<AnimationClip, int[]> done)
    {
        if (done.TryGetValue(clip, out var existing)) return existing;
        var map = new int[clip.Curves.Count];
        for (var i = 0; i < map.Length; i++)
        {
            var curve = clip.Curves[i];
            var key = (curve.Path, curve.Property);
            if (!index.TryGetValue(key, out var b))
            {
                b = bindings.Count;
                index[key] = b;
                bindings.Add(new CurveBinding(curve.Path, curve.Property));
            }
            map[i] = b;
        }
        return done[clip] = map;
    }

    /// <summary>
    /// Keeps one result per source transition, in the same order, even for those it refuses. It
    /// reads States, Parameters and ParameterIndex, so those must be filled before the call.
    /// </summary>
    private CompiledTransition[] CompileTransitions(IReadOnlyList<AnimatorTransition> transitions, Dictionary<AnimatorState, int> stateIndex,
        int layer, string from)
    {
        var result = new CompiledTransition[transitions.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var t = transitions[i];
            var valid = true;
            // The index spans all layers, so finding the state is not enough; its layer must match
            // too. A failed lookup yields 0, which is a real state's index, hence the explicit -1
            // below.
            if (!stateIndex.TryGetValue(t.Destination, out var destination) || States[destination].Layer != layer)
            {
                Log.Error($"[Animator]ERROR: controller '{Source.Name}': transition from '{from}' leads to '{t.Destination.Name}', which is not on the same layer");
                valid = false;
                destination = -1;
            }
            if (t.Conditions.Count == 0 && !t.HasExitTime)
            {
                Log.Warning($"[Animator] controller '{Source.Name}': transition from '{from}' to '{t.Destination.Name}' has no condition and no exit time; it never fires");
                valid = false;
            }
            var conditions = new CompiledCondition[t.Conditions.Count];
            for (var c = 0; c < conditions.Length; c++)
            {
                var condition = t.Conditions[c];
                if (!ParameterIndex.TryGetValue(condition.Parameter, out var p))
                {
                    Log.Error($"[Animator]ERROR: controller '{Source.Name}': transition from '{from}' tests the unknown parameter '{condition.Parameter}'");
                    valid = false;
                    // This entry stays at its default value, so only the cleared flag tells that
                    // it is no real condition.
                    continue;
                }
                var slot = Parameters[p];
                var fits = slot.Type switch
                {
                    AnimatorParameterType.Float => condition.Mode is ConditionMode.Greater or ConditionMode.Less,
                    AnimatorParameterType.Int => condition.Mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
                    _ => condition.Mode is ConditionMode.If or ConditionMode.IfNot,
                };
                // Bools and triggers share the last case above, which lets IfNot through; this
                // second test refuses it for triggers. A condition that does not fit is still
                // stored, and the transition is marked invalid.
                if (!fits || (slot.Type == AnimatorParameterType.Trigger && condition.Mode == ConditionMode.IfNot))
                {
                    Log.Error($"[Animator]ERROR: controller '{Source.Name}': transition from '{from}' tests {slot.Type} '{condition.Parameter}' with {condition.Mode}");
                    valid = false;
                }
                conditions[c] = new CompiledCondition(slot.Type, slot.Slot, condition.Mode, condition.Threshold);
            }
            result[i] = new CompiledTransition(destination, valid, t.HasExitTime, t.ExitTime, t.Duration, t.Offset, t.CanTransitionToSelf, conditions);
        }
        return result;
    }

    /// <summary>The global index of a state by name on a layer, or -1.</summary>
    public int FindState(int layer, string name) =>
        (uint)layer < (uint)Layers.Length && Layers[layer].StateByName.TryGetValue(name, out var s) ? s : -1;
}

/// <summary>
/// Slot counts only within the parameter's type, so it needs Type beside it to name a value: a
/// float and an int can both have slot 0.
/// </summary>
internal readonly record struct ParameterSlot(AnimatorParameter Definition, int Slot)
{
    public AnimatorParameterType Type => Definition.Type;
}

internal readonly record struct CurveBinding(string Path, TransformProperty Property);

internal readonly record struct CompiledCondition(AnimatorParameterType Type, int Slot, ConditionMode Mode, float Threshold);

/// <summary>
/// Destination is a global state index, or -1 on a transition that is not Valid. Test Valid before
/// using the index or the conditions.
/// </summary>
internal sealed record CompiledTransition(int Destination, bool Valid, bool HasExitTime, float ExitTime, float Duration, float Offset,
    bool CanTransitionToSelf, CompiledCondition[] Conditions);

internal sealed class CompiledLayer
{
    public CompiledLayer(string name, float weight, bool ikPass, int defaultState, Dictionary<string, int> byName)
    {
        Name = name;
        Weight = weight;
        IKPass = ikPass;
        DefaultState = defaultState;
        StateByName = byName;
    }

    public readonly string Name;
    public readonly float Weight;
    public readonly bool IKPass;
    public readonly int DefaultState;
    public readonly Dictionary<string, int> StateByName;
    /// <summary>
    /// Empty until the controller has built its states, then replaced once; that is why it is not
    /// readonly.
    /// </summary>
    public CompiledTransition[] AnyState = Array.Empty<CompiledTransition>();
    /// <summary>Whether an any-state transition waits for an exit time; without one, the list's answer moves only with the parameters and the current state.</summary>
    public bool AnyStateTimed;
}

internal sealed class CompiledState
{
    public CompiledState(string name, string fullPath, int layer, Motion? motion, float speed, AnimationClip[] clips, int[][] clipBindings,
        int[] blendSlots, int weightOffset)
    {
        Name = name;
        FullPath = fullPath;
        Layer = layer;
        Motion = motion;
        Speed = speed;
        Clips = clips;
        ClipBindings = clipBindings;
        ClipCurves = new AnimationCurve[clips.Length][];
        for (var i = 0; i < clips.Length; i++)
        {
            var curves = clips[i].CurveList;
            // The map and the curves come from two lists of the clip, so the shorter one sets the
            // length. Entry k here belongs to entry k of the clip's binding map.
            var n = Math.Min(clipBindings[i].Length, curves.Count);
            ClipCurves[i] = new AnimationCurve[n];
            for (var k = 0; k < n; k++) ClipCurves[i][k] = curves[k].Curve;
        }
        BlendSlots = blendSlots;
        WeightOffset = weightOffset;
        foreach (var clip in clips)
        {
            AnyEvents |= clip.EventList.Count != 0;
            AnyRootMotion |= clip.HasRootMotion;
        }
        // No clips give 1, and so does a first clip whose length is not above zero, so the result
        // is never zero. A blend tree with a single clip takes that clip's length; with two or
        // more it gets NaN, which must be tested with float.IsNaN because NaN equals nothing.
        FixedLength = clips.Length == 0 ? 1f : clips.Length == 1 || motion is not BlendTree ? clips[0].Length > 0f ? clips[0].Length : 1f : float.NaN;
        // A blend tree's own flag decides here, not those of its clips.
        Loop = motion switch
        {
            AnimationClip c => c.Loop,
            BlendTree t => t.Loop,
            _ => false,
        };
    }

    public readonly string Name, FullPath;
    public readonly int Layer;
    public readonly Motion? Motion;
    public readonly float Speed;
    public readonly bool Loop;
    public readonly AnimationClip[] Clips;
    public readonly int[][] ClipBindings;
    /// <summary>By clip, the curves that drive its bindings, in binding-map order: the pose is sampled without walking the clip's list.</summary>
    public readonly AnimationCurve[][] ClipCurves;
    public readonly int[] BlendSlots;
    /// <summary>
    /// Start of this state's range in the weights shared by the controller; the weight of clip i is
    /// at WeightOffset + i.
    /// </summary>
    public readonly int WeightOffset;
    /// <summary>Whether some clip has events or root motion: a clip's change compiles its controllers again, so these stand.</summary>
    public readonly bool AnyEvents, AnyRootMotion;
    /// <summary>Seconds of one pass when no blend weighs it (NaN for a blend).</summary>
    public readonly float FixedLength;
    public CompiledTransition[] Transitions = Array.Empty<CompiledTransition>();
}
