/*
 * Connects the start screen's buttons to their handlers. BindButtons makes the connections; most
 * handlers play a click and then ask for another screen, while the offline cup, the PvP matches
 * and the tutorial first go through the input handler, the cup, the stake check or the level
 * loader. The team arrows lead to handlers that change the team shared by the rest of the class.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Rewards;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;

// The buttons of the start screen.
public sealed partial class StartScreen
{
    private Button? _startOfflineCupButton;
    private Button? _startNewOfflineCupButton;
    private Button? _continueOfflineCupButton;
    private Button? _startPvPCupButton;
    private Button? _continuePvPCupButton;
    private Button? _freekickPvPMatchButton;
    private Button? _driblingPvPMatchButton;
    private Button? _goToCareerButton;
    private Button? _optionsButton;
    private Button? _ratingButton;
    private Button? _hallOfFameButton;
    private Button? _customizationButton;
    private Button? _showAllTeamsButton;
    private Button? _tutorialButton;
    private Button? _leftTeamButton;
    private Button? _rightTeamButton;
    private ClickTrigger[] _tabClickTriggers = Array.Empty<ClickTrigger>();

    private const string MainClick = "2_Menu_button_1";
    private const string NewClick = "new/menu/2_Menu_button_1_new";

    protected override void BindButtons()
    {
        Bind(_startOfflineCupButton, OnStartOfflineCupButtonClicked);
        Bind(_startNewOfflineCupButton, OnStartNewOfflineCupButtonClicked);
        Bind(_continueOfflineCupButton, OnContinueOfflineCupButtonClicked);
        Bind(_startPvPCupButton, OnStartPvPCupButton);
        // Starting and continuing a PvP cup lead to the same handler and so to the same screen.
        Bind(_continuePvPCupButton, OnStartPvPCupButton);
        Bind(_freekickPvPMatchButton, OnFreekickPvPMatchButtonClicked);
        Bind(_driblingPvPMatchButton, OnDriblingPvPMatchButtonClicked);
        Bind(_goToCareerButton, OnGoToCareerButtonClicked);
        Bind(_optionsButton, OnOptionsButtonClicked);
        Bind(_ratingButton, OnRatingButtonClicked);
        Bind(_hallOfFameButton, OnHallOfFameButtonClicked);
        Bind(_customizationButton, OnCustomizationButtonClicked);
        Bind(_showAllTeamsButton, OnShowAllTeamsButtonClicked);
        Bind(_tutorialButton, OnTutorialButtonClicked);
        Bind(_leftTeamButton, OnLeftTeamSelectionButtonClicked);
        Bind(_rightTeamButton, OnRightTeamSelectionButtonClicked);
        // The tabs get just their sound here; this listener does not change the tournament mode.
        foreach (var tab in _tabClickTriggers) tab.OnClick.AddListener(OnToggleSoundClicked);
    }

    public void OnStartOfflineCupButtonClicked()
    {
        Click(MainClick, 0.4f);
        // Uses the team remembered for the offline cup, not the one shown at the moment, which may
        // belong to another mode.
        UIInputHandler.Instance?.OnTeamSelectButtonClicked(_currentOfflineCupTeamNumber);
    }

    public void OnStartNewOfflineCupButtonClicked()
    {
        Click(MainClick, 0.4f);
        // Opens the warning only; no cup is started or discarded by this handler.
        Show(ScreenType.NewGameWarningScreen);
    }

    public void OnContinueOfflineCupButtonClicked()
    {
        Click(MainClick, 0.4f);
        if (Cup.Instance is not { } cup) return;
        cup.ContinueCup();
        // The stage is read after ContinueCup. The group screen is opened here only outside the
        // play-off; for a play-off this handler opens no screen itself.
        if (!cup.InPlayOff) Show(ScreenType.GroupStage);
    }

    public void OnStartPvPCupButton()
    {
        Click(MainClick, 0.4f);
        Show(ScreenType.PvPCupScreen);
    }

    public void OnFreekickPvPMatchButtonClicked() => CheckStake(MatchMode.Freekick);

    public void OnDriblingPvPMatchButtonClicked() => CheckStake(MatchMode.Dribbling);

    /// <summary>
    /// Lets the player into a PvP match only if the ranking covers the current bet: with a bet of
    /// 50, a ranking of 50 passes and 49 does not. Without data the ranking counts as -1, which
    /// fails for a bet of 0 or more.
    /// </summary>
    private void CheckStake(MatchMode mode)
    {
        Click(MainClick, 0.4f);
        // Set before the check, so the chosen mode stays set even when the stake is refused.
        MatchManager.CurrentMatchMode = mode;
        var ranking = Data?.PlayerInformation.Ranking ?? -1;
        if (ranking >= RewardSystem.CurrentBet) Show(ScreenType.NextPvPMatchScreen);
        else Controller?.ShowScreenOnTopOfCurrentScreen(ScreenType.ExperienceLeakScreen);
    }

    public void OnGoToCareerButtonClicked()
    {
        Click(MainClick, 0.4f);
        Show(ScreenType.CareerMapScreen);
    }

    public void OnOptionsButtonClicked()
    {
        Click(NewClick, 0.4f);
        Show(ScreenType.Options);
    }

    public void OnRatingButtonClicked()
    {
        Click(NewClick, 0.4f);
        Show(ScreenType.RatingScreen);
    }

    public void OnHallOfFameButtonClicked()
    {
        Click(NewClick, 0.4f);
        Show(ScreenType.HallOfFameScreen);
    }

    public void OnCustomizationButtonClicked()
    {
        Click(NewClick, 0.4f);
        Show(ScreenType.CustomizationScreen);
    }

    public void OnShowAllTeamsButtonClicked()
    {
        Click(NewClick, 0.4f);
        Show(ScreenType.TeamSelection);
    }

    public void OnTutorialButtonClicked()
    {
        // The tutorial is a level, not a menu screen, so it bypasses Show. The analytics entry is
        // written even if there is no loader.
        LevelLoader.Instance?.LoadTutorial();
        Analytics.LogScreen("Tutorial_launched");
    }

    public void DEBUG_OnCarrierButtonClicked() => Show(ScreenType.CareerMapScreen);

    public void OnToggleSoundClicked() => Click("new/menu/2_Menu_button_2", 0.4f);
}
