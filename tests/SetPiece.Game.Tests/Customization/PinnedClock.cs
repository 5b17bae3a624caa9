using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Customization;

/// <summary>A local clock that stands still until the test moves it.</summary>
public sealed class PinnedClock : ILocalClock
{
    public PinnedClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }

    public static PinnedClock Install(SetPiece.Platform.Testing.Harness h, DateTime now)
    {
        var clock = new PinnedClock(now);
        h.Runtime.LocalClock = clock;
        return clock;
    }
}
