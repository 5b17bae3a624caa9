/*
 * Captures the animator's layer states and driven local poses as flat float frames, and writes
 * them back as an interpolated pose. StartRecording makes a new recording and stores a frame at
 * time 0; Step then adds one at the end of each update while the mode is Record. During playback
 * Step only calls ApplyPlayback, so the pose follows PlaybackTime, which StartPlayback sets and
 * SeekPlayback moves. RecordFrame and ApplyPlayback must agree on one frame layout, whose size is
 * FrameStride.
 */
using System.Numerics;
using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Animation;

// Recording frames of the animator and playing them back.
internal sealed partial class AnimatorPlayer
{
    /// <summary>
    /// The time, then 5 floats per layer and 10 per driven transform: 2 layers and 3 transforms
    /// make 1 + 10 + 30 = 41.
    /// </summary>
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
        // The recording itself stays, so StartPlayback can still use it; StopRecorder is what
        // drops it.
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
            // StateAt reads a state and its time at offsets 0 and 1, or 2 and 3 for the next
            // state, so this order is fixed.
            f[i++] = run.Current;
            f[i++] = run.Time;
            f[i++] = run.Next;
            f[i++] = run.NextTime;
            f[i++] = run.TransitionWeight;
        }
        foreach (var d in _driven)
        {
            var t = d.Transform;
            // A transform that is no longer alive still fills its ten floats, from the bind pose,
            // so the offsets of those after it hold.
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
        // Rebinding can change how many transforms are driven; with another stride ApplyPlayback
        // would read at wrong offsets or past the frame.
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
            // Skipped transforms advance the offset too, or the next one would get its neighbour's
            // floats.
            i += AnimatorRecording.TransformFloats;
        }
    }
}
