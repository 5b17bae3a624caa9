using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Tests.Services;

/// <summary>Runs one action from its per-frame callback and remembers the frame it ran in.</summary>
internal sealed class AskOnce : Behaviour
{
    public Action? Ask;
    public int AskedInFrame = -1;

    public override void OnFrame()
    {
        if (Ask is not { } ask) return;
        Ask = null;
        AskedInFrame = Runtime.Current.Clock.FrameCount;
        ask();
    }
}
