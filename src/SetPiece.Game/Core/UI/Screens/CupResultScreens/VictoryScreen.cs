/*
 * Fills the screen of a won cup and offers an advert that adds the cup points to the rating once
 * more. Initialize sets the texts, the model and the rating bar and subscribes to the ranking
 * answer. After a watched advert two routines count the bar and the reward text up side by side,
 * and the rating routine then sends the points to the server. The answer sets the bar to the
 * stored ranking, and Close or OnDestroy ends the subscription.
 */
using System.Collections;
using System.Globalization;
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>
/// The won offline cup: the user's team, the stage, wins and goals, the cup points earned, the player's model
/// celebrating, and a rewarded video that counts the cup points onto the rating a second time.
/// </summary>
public sealed class VictoryScreen : MenuScreen
{
    public const float CountUpDelay = 0.5f;
    /// <summary>
    /// The wait per single point, so 100 points take at least about 3 seconds after the opening
    /// delay.
    /// </summary>
    public const float CountUpStep = 0.03f;
    public const string AdCategory = "Watched_Ad";
    public const string AdAction = "Double_experience_cup";

    private Image? _teamIconHolder;
    private Text? _teamNameHolder;
    private Text? _stageHolder;
    private Text? _victoriesHolder;
    private Text? _goalsHolder;
    private Text? _rewardHolder;
    private Text? _rewardValueHolder;
    private Image? _cupIconHolder;
    private RatingBarView? _ratingBarView;
    private bool _isDevWork;
    private ParticleSystem? _particleSystem_1;
    private ParticleSystem? _particleSystem_2;
    private Slider? _spedParticler_1;
    private Slider? _countParticler_1;
    private Slider? _spedParticler_2;
    private Slider? _countParticler_2;
    private SceneObject? _paticlesControlls;
    private PawnAnimatorController? _pawnAnimatorControllerManager;
    private PawnController? _pawnController;
    private SkinQuality _skinQuality = SkinQuality.Bone4;
    private GameManager? _gameManager;
    private Button? _startNewLeageButton;
    private Button? _watchAdButton;
    private bool _rankingSubscribed;
    private bool _slidersBound;

    public Text? RewardHolder => _rewardHolder;
    public RatingBarView? RatingBar => _ratingBarView;
    public PawnController? Pawn => _pawnController;

    public override void Initialize()
    {
        TraceInitialize(nameof(VictoryScreen));
        Analytics.LogVictory();
        _gameManager = GameManager.Instance;
        var team = _gameManager?.CurrentCompetition?.UserTeam;
        if (team is not null)
        {
            if (_teamIconHolder is not null) _teamIconHolder.Sprite = Content?.GetTeamIcon(team.TeamId);
            if (_teamNameHolder is not null) _teamNameHolder.Content = team.Name.ToUpperInvariant();
        }
        CupResultTexts.Fill(_stageHolder, _victoriesHolder, _goalsHolder);
        if (_rewardHolder is not null) _rewardHolder.Content = Number(CupPoints);
        if (_pawnController is { } pawn)
        {
            pawn.Initialize();
            pawn.SetCustomAppearance();
            if (team is not null) pawn.SetTextures(team.TeamId);
            pawn.SetAppearanceMeshQuality(_skinQuality);
        }
        _pawnAnimatorControllerManager?.Initialize();
        _pawnAnimatorControllerManager?.SetPosingAction(PawnPosingType.Happy);
        _ratingBarView?.SetRatingValue(Ranking);
        InitializeParticleControls();
        // The flag allows one subscription at a time, so calling Initialize again does not make
        // the handler run twice per answer.
        if (!_rankingSubscribed && EventsHolder.Instance is { } hub)
        {
            hub.SetRankingsResponseEvent += HandleRankingRequestResponse;
            _rankingSubscribed = true;
        }
    }

    /// <summary>
    /// Read anew from the cup at each use, and 0 when there is no cup.
    /// </summary>
    private static int CupPoints => Cup.Instance?.CupPoints ?? 0;

    private static int Ranking => Data?.PlayerInformation.Ranking ?? -1;

    /// <summary>
    /// The sliders for tuning the particles appear only when _isDevWork is set; otherwise their
    /// root is hidden and nothing is bound.
    /// </summary>
    private void InitializeParticleControls()
    {
        if (!_isDevWork)
        {
            _paticlesControlls?.SetActive(false);
            return;
        }
        _paticlesControlls?.SetActive(true);
        // Listeners are added on the first pass only, or each opening would stack another set.
        if (_slidersBound) return;
        _slidersBound = true;
        _spedParticler_1?.OnValueChanged.AddListener(v => SetSpeed(_particleSystem_1, v));
        _countParticler_1?.OnValueChanged.AddListener(v => SetRate(_particleSystem_1, v));
        _spedParticler_2?.OnValueChanged.AddListener(v => SetSpeed(_particleSystem_2, v));
        _countParticler_2?.OnValueChanged.AddListener(v => SetRate(_particleSystem_2, v));
    }

    private static void SetSpeed(ParticleSystem? effect, float value)
    {
        if (effect is not null) effect.Main.SimulationSpeed = value;
    }

    private static void SetRate(ParticleSystem? effect, float value)
    {
        // The cast drops the fraction: a slider value of 12.9 gives a rate of 12.
        if (effect is not null) effect.Emission.RateOverTime = (int)value;
    }

    protected override void BindButtons()
    {
        Bind(_startNewLeageButton, OnStartNewLeageButtonClicked);
        Bind(_watchAdButton, OnWatchAdForDoubleRewardButtonClicked);
    }

    public void OnStartNewLeageButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        // The competition goes before the start screen is shown, so that screen does not find the
        // finished one.
        GameManager.Instance?.CurrentCompetition?.DeleteCompetition();
        Close();
        Show(ScreenType.Start);
    }

    /// <summary>
    /// Without an advert service the press does nothing, and neither callback runs.
    /// </summary>
    public void OnWatchAdForDoubleRewardButtonClicked() =>
        ApplicationController.Instance?.VidraAds?.WatchAd(OnDoubleOfflineSuccess, OnDoubleOfflineFail);

    public void OnDoubleOfflineSuccess()
    {
        Analytics.LogEvent(AdCategory, AdAction, "Succeeded", 1);
        // Read once, so the bar, the reward text and the request all work with the same number
        // even if the cup changes during the count.
        var points = CupPoints;
        // Both routines take one step per point with the same waits: with a ranking of 500 and 20
        // points the bar runs from 500 to 520 while the reward runs from 20 to 40.
        StartRoutine(CountUpRating(Ranking, points));
        StartRoutine(CountUpReward(points));
    }

    public void OnDoubleOfflineFail() => Analytics.LogEvent(AdCategory, AdAction, "Failed", 1);

    // Real time: the count-ups are not slowed by the time scale.
    private IEnumerator CountUpRating(int from, int points)
    {
        yield return Wait.RealSeconds(CountUpDelay);
        var value = from;
        // With zero points the loop is skipped, but the request below is still sent with 0.
        while (value < from + points)
        {
            yield return Wait.RealSeconds(CountUpStep);
            value++;
            _ratingBarView?.SetRatingValue(value);
        }
        // Sent after the last step, so that the answer, which sets the bar from Ranking, does not
        // cut into the count.
        SendRatingPoints(points);
    }

    private IEnumerator CountUpReward(int points)
    {
        yield return Wait.RealSeconds(CountUpDelay);
        var value = points;
        // Starts at the reward already on show and stops at twice that, so the text never jumps
        // back.
        while (value < 2 * points)
        {
            yield return Wait.RealSeconds(CountUpStep);
            value++;
            if (_rewardHolder is not null) _rewardHolder.Content = Number(value);
        }
    }

    /// <summary>
    /// The value is the number of points earned, not the new total shown on the bar. It goes out as
    /// a list with a single entry, with team id -1 when no teams manager is available.
    /// </summary>
    public void SendRatingPoints(int value)
    {
        var teamId = ApplicationController.Instance?.TeamsManager?.MyWorldCupCupTeamId ?? -1;
        ApplicationController.Instance?.ServerProvider?.SetRankings(new List<TeamRanking> { new(teamId, value) });
    }

    public void HandleRankingRequestResponse(ServerProviderResponseStatus status)
    {
        // After an error the bar keeps the counted value; otherwise it is replaced by the ranking
        // in the player's data.
        if (status == ServerProviderResponseStatus.Error)
        {
            Log.Error($"[{nameof(VictoryScreen)}][CheckErrors]ERROR: can't send SetRanking request");
            return;
        }
        _ratingBarView?.SetRatingValue(Ranking);
    }

    public void Close()
    {
        Unsubscribe();
        CloseShownScreen();
    }

    /// <summary>
    /// Covers a screen destroyed without Close, since the hub would otherwise keep calling its
    /// handler. After Close the flag is already false and nothing is removed twice.
    /// </summary>
    public override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_rankingSubscribed && EventsHolder.Instance is { } hub) hub.SetRankingsResponseEvent -= HandleRankingRequestResponse;
        // Cleared even when there is no hub, so a later Initialize can subscribe again.
        _rankingSubscribed = false;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
