using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace SetPiece.Platform.Tests.Services;

/// <summary>Points the services at a fresh folder for one test and puts the old one back.</summary>
internal sealed class ServiceFolder : IDisposable
{
    private readonly string _previous = ServiceFiles.Folder;

    public ServiceFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "SetPiece-tests", Guid.NewGuid().ToString("N"));
        ServiceFiles.Folder = Path;
    }

    public string Path { get; }

    public void Dispose()
    {
        ServiceFiles.Folder = _previous;
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}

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
