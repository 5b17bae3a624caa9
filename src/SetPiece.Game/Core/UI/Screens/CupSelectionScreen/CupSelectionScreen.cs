/*
 * Keeps the scene references of the cup tier menu and gives callers the result icons, the unlock
 * button and the switching of the unlock window. BindButtons wires the close button, which leads
 * through Close to the base class's CloseShownScreen.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

/// <summary>The choice of a cup tier; its tier buttons and the unlock window's content are scene content.</summary>
public sealed class CupSelectionScreen : MenuScreen
{
    private Sprite? _goldResultIcon;
    private Sprite? _silverResultIcon;
    private Sprite? _noneResultIcon;
    private SceneObject? _unlockWindow;
    private Button? _unlockButton;
    private Button? _closeButton;

    /// <summary>
    /// Builds a new array at each read, always in the order gold, silver, none, so index 1 is
    /// silver; an unassigned icon stays in its place as null.
    /// </summary>
    public Sprite?[] ResultIcons => new[] { _goldResultIcon, _silverResultIcon, _noneResultIcon };
    public Button? UnlockButton => _unlockButton;

    public override void Initialize() => TraceInitialize(nameof(CupSelectionScreen));

    protected override void BindButtons() => Bind(_closeButton, Close);

    public void Close() => CloseShownScreen();

    public void ShowUnlockWindow() => _unlockWindow?.SetActive(true);

    public void CloseUnlockWindow() => _unlockWindow?.SetActive(false);

    public void SetUnlockButtonActiveState(bool state)
    {
        if (_unlockButton is not null) _unlockButton.Interactable = state;
    }
}
