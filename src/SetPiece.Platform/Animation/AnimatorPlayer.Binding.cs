/*
 * Ties the controller's compiled curve bindings to live transforms and moves running state from
 * one player to its successor. Bind resolves each path below the animator's transform and fills
 * the tables the pose code reads: _driven, _defaults, _ikDriven and each transform's Slots. Driven
 * supplies one shared record per transform, built on a remembered bind pose, which RestorePose
 * later writes back. CarryOver copies parameters, layer progress and IK goals by matching names
 * and types against the old player.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Animation;

// Binding the clips' curves to the transforms they drive, and carrying state over to a new controller.
internal sealed partial class AnimatorPlayer
{
    private void Bind()
    {
        _bindingsDirty = false;
        // Kept flat poses store this count, so raising it makes KeptFlatPose reject sums made
        // under the earlier bind.
        _bindCount++;
        var root = Owner.Transform;
        // Sized for every binding and IK bone at once: a figure is bound again at each rebind.
        var byTransform = new Dictionary<Transform, DrivenTransform>(Compiled.Bindings.Length + 4, ReferenceEqualityComparer.Instance);
        var order = new List<DrivenTransform>(Compiled.Bindings.Length + 4);
        HashSet<string>? missing = null;
        for (var b = 0; b < Compiled.Bindings.Length; b++)
        {
            var binding = Compiled.Bindings[b];
            var target = binding.Path.Length == 0 ? root : root.Find(binding.Path);
            if (target is null)
            {
                (missing ??= new HashSet<string>(StringComparer.Ordinal)).Add(binding.Path);
                // No Slots entry points at a skipped binding, so no transform reads its value.
                continue;
            }
            var driven = Driven(target, byTransform, order);
            var property = (int)binding.Property;
            // Slots maps a property to its binding index, and ApplyPose takes a negative entry as
            // not driven. Binding 7 on LocalEulerY gives Slots[4] = 7; a later binding of the same
            // property replaces it.
            driven.Slots[property] = b;
            switch (binding.Property)
            {
                // The range cases rely on the enum's order: position, Euler, scale. One driven
                // axis makes ApplyPose write the whole vector, with the other axes taken from the
                // bind pose.
                case <= TransformProperty.LocalPositionZ: driven.WritePosition = true; break;
                case <= TransformProperty.LocalEulerZ: driven.WriteRotation = true; break;
                default: driven.WriteScale = true; break;
            }
            var pose = driven.BindPose;
            // The default fills whatever weight the clips leave: on the base layer, default 2 with
            // a curve at 6 and weight 0.25 gives 1.5 + 0.75 * 2 = 3.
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
        // IK bones are driven even without curves, so ApplyPose can write their pose again instead
        // of RunIK blending onto its own last result.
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
        // The values are back at the defaults and the driven records are new, so neither shortcut
        // in the pose code may skip its work.
        _valuesFromKept = false;
        _poseHeld = false;
        if (missing is not null)
        {
            foreach (var path in missing)
                Log.Warning($"[Animator] '{Owner.Name}' ({Compiled.Source.Name}) has no child '{path}' for its clips' curves", Owner);
        }
        var stride = FrameStride;
        if (_frame.Length != stride) _frame = new float[stride];
    }

    private DrivenTransform Driven(Transform target, Dictionary<Transform, DrivenTransform> byTransform, List<DrivenTransform> order)
    {
        if (byTransform.TryGetValue(target, out var existing)) return existing;
        // A remembered pose is reused, so binding again in mid-animation does not take the
        // animated pose for the bind pose.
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
            // Slots can differ between the controllers, so values are matched by name and type;
            // unmatched parameters keep this player's own values. Triggers travel with the bools.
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
            // Layers pair by index and states by name. Without a match the layer keeps its own
            // start and weight; a cross-fade under way is not copied, only its source state.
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

    /// <summary>
    /// Restores only the channels this player writes, so other changes to a transform's position,
    /// rotation or scale survive.
    /// </summary>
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
}
