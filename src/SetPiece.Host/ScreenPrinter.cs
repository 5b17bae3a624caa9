using SetPiece.Platform;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Host;

/// <summary>Notices each time the shown menu screens change, and prints them as a player reads them.</summary>
public sealed class ScreenPrinter
{
    private readonly TextWriter _out;
    private string _shown = "";

    /// <param name="print">whether a change is printed as it is noticed</param>
    public ScreenPrinter(TextWriter output, bool print = true)
    {
        _out = output;
        PrintChanges = print;
    }

    public bool PrintChanges { get; set; }

    public bool AnyScreenShown { get; private set; }

    /// <summary>The shown screens' names, e.g. "StartScreen"; "" when none.</summary>
    public string Shown => _shown;

    /// <summary>The drawing last printed, whose numbers the buttons are tapped by.</summary>
    public InterfaceDrawing? LastDrawing { get; private set; }

    // The game has one interface controller; found once (walking every scene) and kept while it lives.
    private UIController? _ui;
    private readonly List<IScreen> _screens = new();
    private readonly List<Type> _shownTypes = new();
    private Runtime? _polledIn;
    private long _polledAt;

    private UIController? Controller()
    {
        if (_ui is { IsAlive: true, SceneObject.IsAlive: true }) return _ui;
        return _ui = Objects.FindFirst<UIController>();
    }

    /// <summary>The names of the menu screens on the screen now.</summary>
    public static string CurrentScreens()
    {
        var ui = Objects.FindFirst<UIController>();
        if (ui is null || !ui.SceneObject.ActiveInHierarchy) return "";
        return string.Join(", ", ui.GetComponentsInChildren<IScreen>().Select(s => s.GetType().Name));
    }

    /// <summary>True when the shown screens changed since the last poll.</summary>
    public bool Poll()
    {
        // What a poll reads stands while the tree does: the screens are the ones the last poll took in.
        var runtime = Runtime.Current;
        var version = Objects.TreeVersion;
        if (ReferenceEquals(runtime, _polledIn) && version == _polledAt) return false;
        _polledIn = runtime;
        _polledAt = version;
        // Compared by type first, so a frame with the same screens builds no text.
        _screens.Clear();
        if (Controller() is { } ui && ui.SceneObject.ActiveInHierarchy) ui.SceneObject.GetComponentsInChildren(_screens);
        // The quick update with its visuals hidden shows nothing a player needs: the screen beneath stays as it was.
        _screens.RemoveAll(s => s is QuickLoadingScreen q && ScreenTitle.Idle(q));
        if (SameTypes()) return false;
        _shownTypes.Clear();
        foreach (var s in _screens) _shownTypes.Add(s.GetType());
        var shown = string.Join(", ", _shownTypes.Select(t => t.Name));
        if (shown == _shown) return false;
        _shown = shown;
        if (shown.Length == 0) return true;
        // The loading screens stand in front of the back-end's answers; the first screen is the one after them.
        if (!AnyScreenShown && shown.Split(", ").Any(name => name is not ("QuickLoadingScreen" or "LoadingScreen")))
        {
            AnyScreenShown = true;
            StartupJitProfile.ScreenShown();
        }
        if (PrintChanges) Print();
        return true;
    }

    private bool SameTypes()
    {
        if (_screens.Count != _shownTypes.Count) return false;
        for (var i = 0; i < _screens.Count; i++)
        {
            if (_screens[i].GetType() != _shownTypes[i]) return false;
        }
        return true;
    }

    public void Print()
    {
        LastDrawing = Ui.Draw();
        var reading = ScreenText.Read(LastDrawing);
        if (_shown.Length > 0) _out.WriteLine($"screen: {ScreenTitle.Of(reading)}");
        _out.Write(ScreenText.Text(reading));
    }
}
