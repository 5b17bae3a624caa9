/*
 * Helpers that turn the runtime's callbacks into lines of text, so a test can compare the order in
 * which things ran. RecordingBehaviour and RecordingSystem write into the same static Journal,
 * which puts component callbacks, routine resumptions and system phases into one sequence. Because
 * it is static, a test has to clear or replace it before recording.
 */
using System.Collections;
using SetPiece.Platform;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace SetPiece.Platform.Tests.Core;

/// <summary>Writes every callback it gets, and what its routines resume on, into one shared journal.</summary>
internal sealed class Journal
{
    public List<string> Lines { get; } = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
}

internal sealed class RecordingBehaviour : Behaviour
{
    public static Journal Journal = new();
    /// <summary>
    /// Read whenever a line is written, so lines written before a test sets it begin with "r".
    /// </summary>
    public string Label = "r";
    /// <summary>
    /// Looked at once, in OnStart; setting it later starts nothing.
    /// </summary>
    public bool RunRoutines;

    private void Add(string what) => Journal.Add($"{Label}.{what}");

    public override void OnCreate() => Add("create");
    public override void OnEnable() => Add("enable");

    public override void OnStart()
    {
        Add("start");
        if (!RunRoutines) return;
        StartRoutine(Waiting(Wait.NextFrame, "frame-wait"));
        StartRoutine(Waiting(Wait.PhysicsStep, "physics-wait"));
        StartRoutine(Waiting(Wait.EndOfFrame, "end-wait"));
        CallLater(() => Add("delayed"), 0f);
    }

    /// <summary>
    /// Waits before it writes, so starting it adds no line, and then writes one line for each
    /// resumption until the routine is stopped.
    /// </summary>
    private IEnumerator Waiting(object wait, string name)
    {
        while (true)
        {
            yield return wait;
            Add(name);
        }
    }

    public override void OnFrame() => Add("frame");
    public override void OnAfterFrame() => Add("after");
    public override void OnPhysicsStep() => Add("physics");
    public override void OnDisable() => Add("disable");
    public override void OnDestroy() => Add("destroy");
    public override void OnApplicationPause(bool paused) => Add(paused ? "pause" : "resume");
}

/// <summary>
/// The step and delta times are ignored: the journal shows the order of the phases, not their
/// lengths.
/// </summary>
internal sealed class RecordingSystem : RuntimeSystem
{
    protected internal override void OnFrameStart() => RecordingBehaviour.Journal.Add("system.frame-start");
    protected internal override void OnInput() => RecordingBehaviour.Journal.Add("system.input");
    protected internal override void OnPhysicsStep(float step) => RecordingBehaviour.Journal.Add("system.physics");
    protected internal override void OnAnimation(float deltaTime) => RecordingBehaviour.Journal.Add("system.animation");
    protected internal override void OnRender() => RecordingBehaviour.Journal.Add("system.render");
    protected internal override void OnAfterRender() => RecordingBehaviour.Journal.Add("system.after-render");
}
