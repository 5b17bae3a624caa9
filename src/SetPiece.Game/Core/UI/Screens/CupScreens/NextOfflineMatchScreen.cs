/*
 * Prepares the screen shown before a cup match and starts that match. Initialize lowers the
 * background volume, writes the mode name, and then needs a current user match to go on: it fills
 * the match view, sets both player models warming up and dresses them. It ends in one of two
 * layouts, the final's or the ordinary stage's. Close puts the volume back and leaves the screen,
 * while the start button marks the application as in game and loads the match scene.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using UISounds = Assets.Content.Scripts.Core.Sound.SoundManager;

/// <summary>
/// The coming cup match: both sides with their player models in warm-up (the user's side in the player's own look),
/// the chosen match mode, the stage or the final's dressing, and the button that loads the match scene.
/// </summary>
public sealed class NextOfflineMatchScreen : MenuScreen
{
    public const float ShownBackgroundVolume = 0.1f;
    /// <summary>
    /// Close sets this fixed level; the volume from before the screen opened is not remembered.
    /// </summary>
    public const float DefaultBackgroundVolume = 0.4f;

    // Variants the random look draws from: beards, boots, haircuts, skin colours.
    public const int BeardVariants = 5;
    public const int BootsVariants = 7;
    public const int HaircutVariants = 6;
    public const int SkinVariants = 5;

    private MatchView? _currentMatchView;
    private Text? _currentModeNameHolder;
    private PawnAnimatorController? _homePawnAnimatorControllerManager;
    private PawnAnimatorController? _guestPawnAnimatorControllerManager;
    private PawnController? _homePawnAppearance;
    private PawnController? _guestPawnAppearance;
    /// <summary>
    /// Passed to both models, so home and guest are drawn at the same mesh quality.
    /// </summary>
    private SkinQuality _skinQuality = SkinQuality.Bone4;
    private Image? _cupIconHolder;
    private Text? _commonMatchTitle;
    private SceneObject? _simpleMatchObjects;
    private SceneObject? _finalMatchObjects;
    private RatingBarView? _ratingBarView;
    private Cup? _cup;
    private Button? _startMatchButton;
    private Button? _closeButton;

    public PawnController? HomePawn => _homePawnAppearance;
    public PawnController? GuestPawn => _guestPawnAppearance;

    public override void Initialize()
    {
        TraceInitialize(nameof(NextOfflineMatchScreen));
        // Comes before the check for a match, so the music is lowered even when the rest of the
        // screen stays unfilled.
        UISounds.GlobalBackgroundVolume = ShownBackgroundVolume;
        _cup = Controller?.GetCup;
        // Dribbling is the one mode tested for; every other mode is shown as Freekick.
        if (_currentModeNameHolder is not null)
            _currentModeNameHolder.Content = MatchManager.CurrentMatchMode == MatchMode.Dribbling ? "Dribbling" : "Freekick";
        // The pattern also proves _cup non-null, which the lines below rely on.
        if (_cup?.CurrentUserMatch is not { } match) return;
        _currentMatchView?.Initialize(match, useShortNames: false);
        foreach (var animator in new[] { _homePawnAnimatorControllerManager, _guestPawnAnimatorControllerManager })
        {
            // The animator is initialized before it is given a pose; a missing model is passed
            // over and the other still warms up.
            animator?.Initialize();
            animator?.SetPosingAction(PawnPosingType.WarmUp);
        }
        DressModels(match);

        // Both layouts set the same objects explicitly, on or off, so the screen can change from a
        // stage match to the final and back without leftovers.
        if (_cup.NextMatchIsFinal)
        {
            _commonMatchTitle?.SceneObject.SetActive(false);
            _simpleMatchObjects?.SetActive(false);
            _finalMatchObjects?.SetActive(true);
            _cupIconHolder?.SceneObject.SetActive(true);
            // The final ends here, so the stage title and the rating bar are not updated for it.
            return;
        }
        if (_commonMatchTitle is not null)
        {
            _commonMatchTitle.Content = _cup.CurrentStageInfo;
            _commonMatchTitle.SceneObject.SetActive(true);
        }
        _simpleMatchObjects?.SetActive(true);
        _finalMatchObjects?.SetActive(false);
        _cupIconHolder?.SceneObject.SetActive(false);
        // Written only if the bar has a value holder; -1 is passed when there is no player data.
        if (_ratingBarView?.RatingValueHolder is not null) _ratingBarView.SetRatingValue(Data?.PlayerInformation.Ranking ?? -1);
    }

    // Both sides get one random look; the user's side then gets the player's own.
    private void DressModels(Match<Team> match)
    {
        _homePawnAppearance?.SetTextures(match.HomeTeam.TeamId);
        _homePawnAppearance?.SetAppearanceMeshQuality(_skinQuality);
        _guestPawnAppearance?.SetTextures(match.GuestTeam.TeamId);
        _guestPawnAppearance?.SetAppearanceMeshQuality(_skinQuality);
        // One look object is drawn and handed to both models, so apart from team textures they
        // match until the user's side is changed below.
        var look = new PawnAppearanceConfig
        {
            BeardIndex = new UniqueRandomStack(BeardVariants).GetIndex(),
            BootsIndex = new UniqueRandomStack(BootsVariants).GetIndex(),
            HaircutIndex = new UniqueRandomStack(HaircutVariants).GetIndex(),
            SkinColorIndex = new UniqueRandomStack(SkinVariants).GetIndex(),
        };
        _homePawnAppearance?.SetAppearanceTextures(look);
        _guestPawnAppearance?.SetAppearanceTextures(look);
        // The user's side is found by team id. If the home id does not match, the guest model gets
        // the player's look, which assumes the user plays in this match.
        var userAtHome = match.HomeTeam.TeamId == ApplicationController.Instance?.TeamsManager?.MyWorldCupCupTeamId;
        (userAtHome ? _homePawnAppearance : _guestPawnAppearance)?.SetCustomAppearance();
    }

    protected override void BindButtons()
    {
        Bind(_startMatchButton, OnStartMatchButtonClicked);
        Bind(_closeButton, Close);
    }

    public void Close()
    {
        Click("2_Menu_button_1", 0.4f);
        UISounds.GlobalBackgroundVolume = DefaultBackgroundVolume;
        CloseShownScreen();
    }

    public void OnStartMatchButtonClicked()
    {
        Click("new/menu/2_Fianl_button_4", 0.7f);
        // The flag is set before loading starts, and it is set even if there is no loader
        // instance.
        ApplicationController.IsGame = true;
        LevelLoader.Instance?.LoadGame();
    }
}
