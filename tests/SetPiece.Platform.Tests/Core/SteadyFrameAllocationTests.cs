/*
 * Runs each named bench scenario for 300 frames and fails if the calling thread allocates even one
 * byte in that stretch. The scenario name goes from the theory data to Build, which turns it into
 * a delegate that advances one frame on the harness's runtime. Building the scenario and running
 * one extra frame come before the first counter reading, so one-time costs stay out of the result.
 */
using SetPiece.Bench.Scenarios;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Core;

/// <summary>The bench's steady-frame scenarios, held to their promise: the platform allocates nothing per frame.</summary>
[Collection(WorldCollection.Name)]
public sealed class SteadyFrameAllocationTests
{
    private const int Frames = 300;

    /// <summary>
    /// Each name must match a case in Build letter for letter, or the test ends in an
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Scenarios => new()
    {
        "1,000 behaviours with routines",
        "a physics step, ball in flight",
        "a physics step, ball at the post",
        "a physics step, ball resting in the net",
        "an animation frame",
        "an interface frame",
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void A_steady_frame_allocates_nothing_on_the_frame_thread(string scenario)
    {
        using var h = new Harness();
        var frame = Build(scenario, h.Runtime);
        frame(); // one more frame after the scenario's own warm-up, outside the count

        // The counter belongs to the current thread, so allocations made on other threads do not
        // show up here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{scenario}: {allocated} B in {Frames} steady frames ({allocated / (double)Frames:0.#} B a frame)");
    }

    private static Action Build(string scenario, Runtime runtime)
    {
        switch (scenario)
        {
            case "1,000 behaviours with routines":
                return new BusyBehavioursScenario(runtime).Frame;
            case "an animation frame":
                return new PresentationFrameScenario(runtime).Frame;
            case "an interface frame":
                return new MenuScreenScenario(runtime).Frame;
        }
        var physics = new FreeKickPhysicsScenario(runtime);
        var place = scenario switch
        {
            "a physics step, ball in flight" => physics.InFlight,
            "a physics step, ball at the post" => physics.AtThePost,
            "a physics step, ball resting in the net" => physics.Resting,
            _ => throw new ArgumentOutOfRangeException(nameof(scenario), scenario, null),
        };
        return () => physics.Step(place);
    }
}
