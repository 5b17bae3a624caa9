/*
 * Shows the stage and waiting match of the saved cup before the player gives it up. Initialize
 * reads the cup afresh at each showing, and confirming deletes the current competition and then
 * closes the screen.
 */
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;

/// <summary>Confirms that the saved offline cup will be thrown away.</summary>
public sealed class NewLeageWarningScreen : MenuScreen
{
    private Text? _currentStageInfo;
    private MatchView? _currentMatchView;
    private RatingBarView? _ratingBarView;
    private Cup? _cup;
    private Button? _startNewLeageButton;
    private Button? _closeButton;

    public override void Initialize()
    {
        TraceInitialize(nameof(NewLeageWarningScreen));
        _cup = Cup.Instance;
        // With no cup the stage text and match view keep their earlier content.
        if (_cup is null) return;
        if (_currentStageInfo is not null) _currentStageInfo.Content = _cup.CurrentStageInfo;
        // A cup with no match waiting shows no match.
        if (_cup.CurrentUserMatch is { } match) _currentMatchView?.Initialize(match, useShortNames: true);
    }

    protected override void BindButtons()
    {
        Bind(_startNewLeageButton, OnStartNewLeageButtonClicked);
        Bind(_closeButton, Close);
    }

    public void OnStartNewLeageButtonClicked()
    {
        // The deletion goes through GameManager's current competition, not through _cup, and is
        // done before the screen closes.
        GameManager.Instance?.CurrentCompetition?.DeleteCompetition();
        // Close plays the click sound, so this handler plays none itself.
        Close();
        Analytics.LogScreen("New_Game_Started");
    }

    public void Close()
    {
        Click("2_Menu_button_1", 0.4f);
        CloseShownScreen();
    }

    /// <summary>
    /// The bar gets -1 when there is no player data.
    /// </summary>
    public void UpdateRatingBar() => _ratingBarView?.SetRatingValue(Data?.PlayerInformation.Ranking ?? -1);
}
