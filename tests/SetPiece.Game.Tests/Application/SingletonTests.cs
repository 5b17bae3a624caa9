/*
 * Pins down how Singleton finds, makes and retires its one object, and how GameLogger's two
 * switches filter lines. The singleton tests place, destroy or leave out a probe component, read
 * Instance, and count the live probes to see whether one was made behind the scenes. Two tests end
 * the probe type and others need it alive, so they rely on a new Harness starting a new run.
 */
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Application;

/// <summary>
/// An empty type of its own lets the tests create and destroy a singleton without touching any the
/// game uses.
/// </summary>
public sealed class ProbeSingleton : Singleton<ProbeSingleton>
{
}

[Collection(WorldCollection.Name)]
public sealed class SingletonTests
{
    private const string DuplicateLine =
        "[Singleton][Instance]ERROR: Something went really wrong - there should never be more than 1 singleton! Reopening the scene might fix it.";

    [Fact]
    public void First_use_makes_a_named_kept_object_and_later_uses_return_it()
    {
        using var h = new Harness();
        Scenes.Register("Other", () => new SceneObject("other"));

        var first = ProbeSingleton.Instance;

        Assert.NotNull(first);
        Assert.Equal("Singleton_" + typeof(ProbeSingleton).FullName, first.SceneObject.Name);
        // Changing scene would take an ordinary scene object with it; the probe must survive and
        // still be the one handed out.
        Scenes.Load("Other");
        h.Frame();
        Assert.True(first.IsAlive);
        Assert.Same(first, ProbeSingleton.Instance);
        Assert.Single(Objects.FindAll<ProbeSingleton>());
    }

    [Fact]
    public void The_event_hub_is_named_after_its_full_type_name()
    {
        using var h = new Harness();
        Assert.Equal("Singleton_Assets.Content.Scripts.System.EventsHolder", EventsHolder.Instance!.SceneObject.Name);
    }

    [Fact]
    public void Two_placed_objects_report_once_and_hand_out_the_first()
    {
        using var h = new Harness();
        var placed1 = new SceneObject("a").AddComponent<ProbeSingleton>();
        new SceneObject("b").AddComponent<ProbeSingleton>();

        Assert.Same(placed1, ProbeSingleton.Instance);
        Assert.Same(placed1, ProbeSingleton.Instance);

        // This overload counts entries equal to the given line, so two reads of Instance with two
        // probes present must log it exactly once.
        Assert.Single(h.Logs.Lines(LogLevel.Error), DuplicateLine);
        Assert.Equal(2, Objects.FindAll<ProbeSingleton>().Length);
    }

    [Fact]
    public void After_its_object_is_destroyed_nothing_is_handed_out_or_made_again()
    {
        using var h = new Harness();
        var first = ProbeSingleton.Instance!;
        Objects.Destroy(first.SceneObject);
        h.Frame();

        Assert.Null(ProbeSingleton.Instance);
        new SceneObject("later").AddComponent<ProbeSingleton>();
        Assert.Null(ProbeSingleton.Instance);
        // The one probe found is the object placed just above: reading Instance neither adopted it
        // nor made another.
        Assert.Single(Objects.FindAll<ProbeSingleton>());
    }

    [Fact]
    public void A_placed_object_destroyed_with_its_scene_ends_the_type_for_the_run()
    {
        using var h = new Harness();
        Scenes.Register("WithProbe", () => new SceneObject("placed").AddComponent<ProbeSingleton>());
        Scenes.Register("Other", () => { });
        Scenes.Load("WithProbe");
        h.Frame();
        // The name placed, rather than one starting with Singleton_, shows that Instance took the
        // object already in the scene.
        Assert.Equal("placed", ProbeSingleton.Instance!.SceneObject.Name);

        Scenes.Load("Other");
        h.Frame();

        // An adopted object is not carried across scenes. Its loss counts like an explicit
        // destroy, so Instance gives null instead of making a replacement.
        Assert.Null(ProbeSingleton.Instance);
    }
}

[Collection(WorldCollection.Name)]
public sealed class GameLoggerTests
{
    [Fact]
    public void Trace_lines_are_silent_by_default_and_error_lines_print()
    {
        using var h = new Harness();
        GameLogger.WriteLog("trace");
        GameLogger.WriteLog("trace with context", new object());
        GameLogger.WriteError("broken");

        // Searches all levels, so a trace line printed under another level would fail too.
        Assert.DoesNotContain(h.Logs.Entries, e => e.Message.StartsWith("trace"));
        Assert.Equal(new[] { "broken" }, h.Logs.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_two_gates_switch_their_own_lines_only()
    {
        // The switches are static and the test above relies on their defaults, so values set here
        // must not outlast this harness.
        using var h = new Harness();
        GameLogger.EnableLogs = true;
        GameLogger.EnableErrorLogs = false;
        var context = new object();

        GameLogger.WriteLog("trace", context);
        GameLogger.WriteError("broken");

        // A single entry proves both switches at once: the trace got through and the error did
        // not.
        var entry = Assert.Single(h.MainThreadLogs);
        Assert.Equal((LogLevel.Info, "trace"), (entry.Level, entry.Message));
        Assert.Same(context, entry.Context);
    }
}
