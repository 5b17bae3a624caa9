namespace SetPiece.Platform;

/// <summary>
/// A part of the engine that fills phases of the frame; within a phase, systems run in their place in
/// <see cref="Runtime.SystemOrder"/>.
/// </summary>
public abstract class RuntimeSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    internal int Place { get; set; }

    protected internal virtual void OnAttached() { }

    /// <summary>First thing in the frame, before the scene load: take in what finished outside, move real-time playback on.</summary>
    protected internal virtual void OnFrameStart() { }

    /// <summary>Read and route this frame's input.</summary>
    protected internal virtual void OnInput() { }
    protected internal virtual void OnPhysicsStep(float step) { }
    protected internal virtual void OnAnimation(float deltaTime) { }
    protected internal virtual void OnRender() { }

    /// <summary>Right after every system rendered: undo what only rendering may see.</summary>
    protected internal virtual void OnAfterRender() { }
    protected internal virtual void OnReset() { }
}
