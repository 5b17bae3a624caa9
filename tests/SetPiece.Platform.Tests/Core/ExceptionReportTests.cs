/*
 * Checks what happens when game code throws during a frame: the frame goes on, the error is
 * logged, and the harness then fails the test unless the exception type was declared. Provoke
 * arranges a throw in one of seven places, by text label, and the test then runs frames to set it
 * off. The throw surfaces from the harness's frame call as an UnexpectedCallbackException holding
 * the reports. A Counter on another object shows that the rest of the frame still ran.
 */
using System.Collections;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Core;

using Scenes = SetPiece.Platform.Scenes.Scenes;

[Collection(WorldCollection.Name)]
public sealed class ExceptionReportTests
{
    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Set after AddComponent returns, which is in time because OnStart waits for the next
        /// frame.
        /// </summary>
        public string Where = "";
        public override void OnStart()
        {
            if (Where == "start") throw new InvalidOperationException("boom");
            if (Where == "routine") StartRoutine(Throwing());
            if (Where == "delayed call") CallLater(() => throw new InvalidOperationException("boom"), 0f);
        }

        public override void OnFrame()
        {
            if (Where == "frame") throw new InvalidOperationException("boom");
        }

        private static IEnumerator Throwing()
        {
            // The first step returns without throwing, so the exception comes when the routine is
            // resumed and not from inside OnStart.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Frames;
        public override void OnFrame() => Frames++;
    }

    /// <summary>Stays on the runtime after the test, so it throws only while armed; a reset disarms it.</summary>
    private sealed class ThrowingSystem : RuntimeSystem
    {
        public bool Armed;
        protected internal override void OnAnimation(float deltaTime)
        {
            if (Armed) throw new InvalidOperationException("boom");
        }

        protected internal override void OnReset() => Armed = false;
    }

    /// <summary>
    /// Arranges the throw without letting it happen here: each case takes effect in a later frame.
    /// Labels without a case of their own go to a Thrower, which compares them with its own
    /// strings, so a new label needs a branch in one of the two places.
    /// </summary>
    private static void Provoke(Harness h, string where)
    {
        switch (where)
        {
            case "completion": h.Runtime.Post(() => throw new InvalidOperationException("boom")); break;
            case "system hook": h.Runtime.GetSystem<ThrowingSystem>().Armed = true; break;
            case "scene builder":
                Scenes.Register("Broken", () => throw new InvalidOperationException("boom"));
                Scenes.Load("Broken");
                break;
            default: new SceneObject("thrower").AddComponent<Thrower>().Where = where; break;
        }
    }

    [Theory]
    [InlineData("start")]
    [InlineData("frame")]
    [InlineData("routine")]
    [InlineData("delayed call")]
    [InlineData("completion")]
    [InlineData("system hook")]
    [InlineData("scene builder")]
    public void A_throw_the_test_did_not_expect_fails_it_after_the_frame_went_on(string where)
    {
        using var h = new Harness();
        var counter = new SceneObject("counter").AddComponent<Counter>();
        // The scene builder case loads a scene, which destroys ordinary objects, so the counter
        // has to be kept to go on counting.
        Objects.KeepAcrossLoads(counter.SceneObject);
        h.Frame();
        Provoke(h, where);
        var failure = Record.Exception(() => h.Frames(3));
        var unexpected = Assert.IsType<UnexpectedCallbackException>(failure);
        var report = Assert.Single(unexpected.Reports);
        Assert.Contains("boom", report);
        Assert.Contains(h.Logs.Lines(Logging.LogLevel.Error), l => l == report);
        // One count comes from the frame before Provoke, so reaching 2 needs at least one more
        // frame callback during the failing run.
        Assert.True(counter.Frames >= 2, "the frame went on past the throw");
        h.Runtime.GetSystem<ThrowingSystem>().Armed = false;
    }

    [Fact]
    public void A_declared_exception_is_only_logged_and_an_undeclared_type_still_fails()
    {
        using var h = new Harness();
        h.ExpectExceptions<InvalidOperationException>();
        new SceneObject("a").AddComponent<Thrower>().Where = "frame";
        h.Frames(2);
        // One declared throw in each of the two frames makes 2, and neither frame call fails.
        Assert.Equal(2, h.Exceptions.ExpectedCount);

        // ArgumentException does not derive from InvalidOperationException, so the declaration
        // above does not cover it.
        h.Runtime.Post(() => throw new ArgumentException("not this one"));
        Assert.Throws<UnexpectedCallbackException>(h.Frame);
    }
}
