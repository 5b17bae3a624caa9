/*
 * Lets the player choose how the next match is played and leads on to it. Each mode button stores
 * its choice in MatchManager's static CurrentMatchMode and then shows the NextMatch screen; Close
 * leaves the mode unchanged.
 */
using System.Collections;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Timing;

/// <summary>The match style of the next offline-cup match: free kicks or dribbling.</summary>
public sealed class ModeSelectionScreen : MenuScreen
{
    private Button? _freekickModeButton;
    private Button? _driblingModeButton;
    private Button? _closeButton;

    public override void Initialize()
    {
        TraceInitialize(nameof(ModeSelectionScreen));
        // Every Initialize starts a new routine, so the delayed sound plays again at each showing.
        StartRoutine(Swoosh());
    }

    private static IEnumerator Swoosh()
    {
        yield return Wait.RealSeconds(0.3f);
        Assets.Content.Scripts.Core.Sound.SoundManager.PlayUISound("3_SWoosh_3");
    }

    protected override void BindButtons()
    {
        Bind(_freekickModeButton, OnFreekickModeButtonClick);
        Bind(_driblingModeButton, OnDriblingModeButtonClick);
        Bind(_closeButton, Close);
    }

    public void OnFreekickModeButtonClick()
    {
        Click("2_Menu_button_1", 0.4f);
        // Set before NextMatch is shown, so that the choice is already in place when that screen
        // sets itself up.
        MatchManager.CurrentMatchMode = MatchMode.Freekick;
        Show(ScreenType.NextMatch);
        GameLogger.WriteLog("sending analytics event freekick button");
        Analytics.LogScreen("Freekick_Mode_button_clicked");
    }

    public void OnDriblingModeButtonClick()
    {
        Click("2_Menu_button_1", 0.4f);
        MatchManager.CurrentMatchMode = MatchMode.Dribbling;
        Show(ScreenType.NextMatch);
        Analytics.LogScreen("Dribling_Mode_button_clicked");
    }

    public void Close()
    {
        Click("2_Menu_button_1", 0.4f);
        // The base class closes the screen only if it is the shown one, but the click sounds in
        // either case.
        CloseShownScreen();
    }
}
