/*
 * Fills the screen of a lost cup from the cup, the current competition and the player's data, and
 * poses the player's model as sad. Initialize does this in one pass and skips view fields that are
 * not set. Both buttons lead to the start screen, but only the one for a new league first deletes
 * the competition and closes this screen.
 */
using System.Globalization;
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;

/// <summary>The offline cup lost: the user's team, the stage reached, wins, goals, the points, and the player's model downcast.</summary>
public sealed class DefeatScreen : MenuScreen
{
    private Image? _userTeamIconHolder;
    private Text? _userTeamNameHolder;
    private Text? _stageHolder;
    private Text? _victoriesHolder;
    private Text? _goalsHolder;
    private Text? _totalPointsHolder;
    private Text? _earnedPointsValue;
    private RatingBarView? _ratingBarView;
    private PawnAnimatorController? _pawnAnimatorControllerManager;
    private PawnController? _pawnController;
    private SkinQuality _skinQuality = SkinQuality.Bone4;
    private GameManager? _gameManager;
    private Button? _startNewLeageButton;
    private Button? _backButton;

    public override void Initialize()
    {
        TraceInitialize(nameof(DefeatScreen));
        _gameManager = GameManager.Instance;
        // The cup's team comes first and the current competition's is the fallback. With neither,
        // the name, the icon and the team textures are left as they are.
        var team = Cup.Instance?.UserTeam ?? _gameManager?.CurrentCompetition?.UserTeam;
        // Without player data this is -1, and both the points text and the rating bar receive that
        // value.
        var ranking = Data?.PlayerInformation.Ranking ?? -1;
        if (_pawnController is { } pawn)
        {
            pawn.Initialize();
            pawn.SetAppearanceTextures(PawnAppearanceConfigHolder.Instance?.AppearanceConfig);
            if (team is not null) pawn.SetTextures(team.TeamId);
            pawn.SetAppearanceMeshQuality(_skinQuality);
        }
        CupResultTexts.Fill(_stageHolder, _victoriesHolder, _goalsHolder);
        if (_totalPointsHolder is not null) _totalPointsHolder.Content = ranking.ToString(CultureInfo.InvariantCulture);
        if (_earnedPointsValue is not null) _earnedPointsValue.Content = (Cup.Instance?.CupPoints ?? 0).ToString(CultureInfo.InvariantCulture);
        if (team is not null)
        {
            if (_userTeamNameHolder is not null) _userTeamNameHolder.Content = team.Name.ToUpperInvariant();
            if (_userTeamIconHolder is not null) _userTeamIconHolder.Sprite = Content?.GetTeamIcon(team.TeamId);
        }
        _ratingBarView?.SetRatingValue(ranking);
        _pawnAnimatorControllerManager?.Initialize();
        _pawnAnimatorControllerManager?.SetPosingAction(PawnPosingType.Sad);
        _pawnController?.SetCustomAppearance();
        Analytics.LogScreen("Defeat_Window");
    }

    protected override void BindButtons()
    {
        Bind(_startNewLeageButton, OnStartNewLeageButtonClicked);
        Bind(_backButton, OnBackButtomClick);
    }

    /// <summary>
    /// Deletes the finished competition before the start screen is shown, so that screen does not
    /// open with it still in place.
    /// </summary>
    public void OnStartNewLeageButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        GameManager.Instance?.CurrentCompetition?.DeleteCompetition();
        Close();
        Show(ScreenType.Start);
    }

    /// <summary>
    /// Leaves the competition undeleted, unlike the button for a new league.
    /// </summary>
    public void OnBackButtomClick() => Show(ScreenType.Start);

    public void Close() => CloseShownScreen();
}
