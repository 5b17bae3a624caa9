/*
 * Gathers the player's settings and the links to other menus. Initialize refreshes the sound
 * button, the player card, the rating bar and the new-game button from current data at each
 * showing, while BindButtons adds the listeners once. Most handlers play a click and ask the
 * controller for another screen; the tutorial goes through LevelLoader and the about button opens
 * an external page.
 */
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;

/// <summary>The options: the sound switch, the player's card, the rating, and the ways to other menus.</summary>
public sealed class OptionsScreen : MenuScreen
{
    /// <summary>
    /// Settings key under which the address opened by the about button is looked up.
    /// </summary>
    public const string SocialPageUrlKey = "menus.social_url";

    private SoundButton? _soundButton;
    private Button? _startNewGameButton;
    private UserInfoView? _userInfoView;
    private RatingBarView? _ratingBarView;
    private Button? _changeCountryButton;
    private Button? _ratingButton;
    private Button? _customizationButton;
    private Button? _backToStartButton;
    private Button? _closeButton;
    private Button? _tutorialButton;
    private Button? _aboutButton;

    public override void Initialize()
    {
        TraceInitialize(nameof(OptionsScreen));
        SetSoundButton();
        UpdateUserInfoPanel();
        UpdateRatingBarView();
        SetStartNewGameButtonState();
        Analytics.LogScreen("Options_Screen_opened");
    }

    protected override void BindButtons()
    {
        Bind(_startNewGameButton, OnStartNewGameButtonClicked);
        Bind(_changeCountryButton, OnChangeCountryButtonClicked);
        Bind(_ratingButton, OnRatingButtonClicked);
        Bind(_customizationButton, OnCharacterCustomizationButtonClicked);
        Bind(_backToStartButton, OnBackToStartScreen);
        Bind(_closeButton, Close);
        Bind(_tutorialButton, OnTutorialButtonClicked);
        Bind(_aboutButton, OnAboutButtonClicked);
    }

    private void SetSoundButton() => _soundButton?.Initialize();

    public void UpdateUserInfoPanel()
    {
        // Without a card or player data nothing is written, so the card keeps its earlier content.
        if (_userInfoView is null || Data is not { } data) return;
        var player = data.PlayerInformation;
        if (_userInfoView.CountryFlagHolder is { } flag) flag.Sprite = Content?.GetCountryFlag(player.CountryId);
        // The name is searched by id in the data holder's country list, while the flag comes from
        // the content provider; an id not in the list gives an empty name.
        if (_userInfoView.CountryNameHolder is { } country)
            country.Content = data.CountrysList.Find(c => c.countryId == player.CountryId)?.name ?? "";
        if (_userInfoView.NameHolder is { } name) name.Content = PlayerNames.Processed(player.Name);
    }

    /// <summary>
    /// Passes -1 to the bar when there is no data holder, so the bar is set in either case.
    /// </summary>
    public void UpdateRatingBarView() => _ratingBarView?.SetRatingValue(Data?.PlayerInformation.Ranking ?? -1);

    /// <summary>A new game throws the saved cup away: with none saved there is nothing to confirm, and the button rests.</summary>
    public void SetStartNewGameButtonState()
    {
        // The pattern is false both when there is no cup and when the cup has no save, so the
        // button can be pressed only with a save. The state is worked out on call and does not
        // follow later changes by itself.
        if (_startNewGameButton is not null) _startNewGameButton.Interactable = Cup.Instance is { CupGameSavesExist: true };
    }

    public void OnStartNewGameButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        // Nothing is deleted here; the handler only asks for the warning screen.
        Show(ScreenType.NewGameWarningScreen);
    }

    public void OnChangeCountryButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.CountrySelectionScreen);
    }

    public void OnRatingButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.RatingScreen);
    }

    public void OnCharacterCustomizationButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.CustomizationScreen);
    }

    public void OnBackToStartScreen()
    {
        Click("new/menu/2_Menu_button_1_new", 0.4f);
        // Asks for the start screen directly and does not call Close, unlike the close button.
        Show(ScreenType.Start);
    }

    public void Close()
    {
        Click("2_Menu_button_1", 0.4f);
        CloseShownScreen();
    }

    public void OnTutorialButtonClicked()
    {
        // With no LevelLoader the tutorial does not start, but the event below is still logged.
        LevelLoader.Instance?.LoadTutorial();
        Analytics.LogScreen("Tutorial_launched");
    }

    public void OnAboutButtonClicked()
    {
        // The address is read from the settings at each press, so a changed setting takes effect
        // without showing the screen again.
        ExternalUrl.Open(Settings.Get(SocialPageUrlKey, ""));
        Analytics.LogEvent("Facebook_Page_Opened", "", "", 1);
    }

    public void OnElementsSlide() => UISoundsOneArgument("3_SWoosh_2");

    /// <summary>
    /// Leaves the volume to PlayUISound's default, where Click requires one.
    /// </summary>
    private static void UISoundsOneArgument(string name) => Assets.Content.Scripts.Core.Sound.SoundManager.PlayUISound(name);
}
