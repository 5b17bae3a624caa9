using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Host;

/// <summary>Prints the interface as text each time the shown menu screens change.</summary>
public sealed class ScreenPrinter
{
    private readonly TextWriter _out;
    private string _shown = "";

    public ScreenPrinter(TextWriter output) => _out = output;

    public bool AnyScreenShown { get; private set; }

    public void Poll()
    {
        var ui = Objects.FindFirst<UIController>();
        if (ui is null) return;
        var shown = string.Join(", ", ui.GetComponentsInChildren<IScreen>().Select(s => s.GetType().Name));
        if (shown == _shown) return;
        _shown = shown;
        if (shown.Length == 0) return;
        // The loading screens stand in front of the back-end's answers; the first screen is the one after them.
        if (shown.Split(", ").Any(name => name is not ("QuickLoadingScreen" or "LoadingScreen"))) AnyScreenShown = true;
        _out.WriteLine($"screen: {shown}");
        _out.WriteLine(Ui.Draw().Text);
    }
}
