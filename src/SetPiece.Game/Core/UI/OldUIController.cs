/*
 * Switches between a set of simple screens and holds the colours, sizes and icons that other views
 * read through its getters. The named Show methods pass one screen field to ShowScreen, which
 * compares ids over the whole array and turns the screens on or off. A single live instance is
 * kept in Instance: OnCreate claims it and OnDestroy gives it up. The unlock window and the group
 * stage mask are switched on their own, outside ShowScreen.
 */
using SetPiece.Platform;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.UI;

/// <summary>
/// The older screen switcher: simple screens shown by id, and the highlight colours, sizes and match-result icons the
/// cup tables and result views read.
/// </summary>
public sealed class OldUIController : Behaviour
{
    public static OldUIController? Instance { get; private set; }

    private Color _highlightColor;
    private Color _defaultColor;
    private int _highlightFontSizeDelta = 60;
    private float _highlightIconScaleFactor = 1.2f;
    private Button? _startPlayOffButton;
    private Image? _cupIconHolder;
    private Sprite? _defaultIcon;
    private Sprite? _victoryIcon;
    private Sprite? _drawIcon;
    private Sprite? _defeatIcon;
    private UIScreen? _startScreen;
    private UIScreen? _friendlyMatchScreen;
    private UIScreen? _cupSelectionScreen;
    private UIScreen? _leageSelectionScreen;
    private UIScreen? _leageMainScreen;
    private UIScreen? _teamSelectionScreen;
    private UIScreen? _optionsScreen;
    private UIScreen? _nextMatchScreen;
    private UIScreen? _groupStageScreen;
    private UIScreen? _playOffScreen;
    private UIScreen? _finalMatchScreen;
    private UIScreen? _loseScreen;
    private UIScreen? _wonScreen;
    private UIScreen? _secondPlaceScreen;
    private UIScreen? _leageMatchResultScreen;
    private SceneObject? _unlockWindow;
    private Button? _unlockButton;
    private SceneObject? _groupStageMask;
    /// <summary>
    /// Only screens in this array are switched. A screen held in one of the fields above but absent
    /// here is not shown by ShowScreen.
    /// </summary>
    private UIScreen[] _screens = Array.Empty<UIScreen>();

    /// <summary>
    /// Static state can outlive a scene, so the reset hook drops the reference to a controller from
    /// an earlier run.
    /// </summary>
    static OldUIController() => Runtime.RegisterStaticReset(() => Instance = null);

    public Color HighlightColor => _highlightColor;
    public Color DefaultColor => _defaultColor;
    public int HighlightFontSizeDelta => _highlightFontSizeDelta;
    public float HighlightIconScaleFactor => _highlightIconScaleFactor;
    public Sprite? DefaultMatchResultIcon => _defaultIcon;
    public Sprite? VictoryMatchResultIcon => _victoryIcon;
    public Sprite? DrawMatchResultIcon => _drawIcon;
    public Sprite? DefeatMatchResultIcon => _defeatIcon;
    public Button? StartPlayOffButton => _startPlayOffButton;
    public Image? CupIconHolder => _cupIconHolder;

    public override void OnCreate()
    {
        // A second controller destroys its whole scene object and leaves the first in charge. An
        // instance that is no longer alive does not count and is replaced.
        if (Instance.Alive() && Instance != this)
        {
            Objects.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    public override void OnDestroy()
    {
        // The check matters for the duplicate that OnCreate destroys: its own OnDestroy must not
        // clear the reference to the surviving controller.
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows every screen with that id and hides every other; nothing is recorded.</summary>
    public void ShowScreen(UIScreen? screen)
    {
        // A screen field that was not set leaves the current screens as they are, rather than
        // hiding everything.
        if (screen is null) return;
        foreach (var each in _screens)
        {
            // Destroyed or empty entries are passed over, so one lost screen does not stop the
            // rest from being switched.
            if (!each.Alive()) continue;
            // Ids are compared, not references, so two entries sharing an id appear together. If
            // no entry has the id, every live screen ends up hidden.
            var same = each.Id == screen.Id;
            // SetActive is called only on a real change, so showing the current screen again does
            // not touch it.
            if (same && !each.SceneObject.ActiveSelf) each.SceneObject.SetActive(true);
            else if (!same && each.SceneObject.ActiveSelf) each.SceneObject.SetActive(false);
        }
    }

    public void ShowStartScreen() => ShowScreen(_startScreen);
    public void ShowFriendlyMatchScreen() => ShowScreen(_friendlyMatchScreen);
    public void ShowCupSelectionScreen() => ShowScreen(_cupSelectionScreen);
    public void ShowLeageSelectionScreen() => ShowScreen(_leageSelectionScreen);
    public void ShowTeamSelectionScreen() => ShowScreen(_teamSelectionScreen);
    public void ShowOptionsScreen() => ShowScreen(_optionsScreen);
    public void ShowNextMatchScreen() => ShowScreen(_nextMatchScreen);
    public void ShowLeageMatchResultScreen() => ShowScreen(_leageMatchResultScreen);
    public void ShowGroupStageScreen() => ShowScreen(_groupStageScreen);
    public void ShowLeageMainScreen() => ShowScreen(_leageMainScreen);
    public void ShowPlayOffScreen() => ShowScreen(_playOffScreen);
    public void ShowFinalMatchScreen() => ShowScreen(_finalMatchScreen);
    public void ShowLoseScreen() => ShowScreen(_loseScreen);
    public void ShowWonScreen() => ShowScreen(_wonScreen);
    public void ShowSecondPlaceScreen() => ShowScreen(_secondPlaceScreen);

    public void ActivateGroupStageMask() => _groupStageMask?.SetActive(true);
    public void DeactivateGroupStageMask() => _groupStageMask?.SetActive(false);
    public void ShowUnlockWindow() => _unlockWindow?.SetActive(true);
    public void CloseUnlockWindow() => _unlockWindow?.SetActive(false);

    public void SetUnlockButtonActiveState(bool state)
    {
        // Changes only whether the button can be pressed; the window around it is opened and
        // closed by ShowUnlockWindow and CloseUnlockWindow.
        if (_unlockButton is not null) _unlockButton.Interactable = state;
    }
}
