/*
 * Fills the result view of a finished career task and books its reward. Initialize does this in
 * one pass: it resets the animator and the stars, starts StarSequence, writes the texts, works out
 * the reward with CalcReward and sends it. From then on OnFrame keeps the rating text in step with
 * the player's ranking, while the button handlers leave, replay or show a video. OnVideoWatched
 * builds on the _reward and _watchingAdFactor that Initialize left behind, so Initialize has to
 * run first for each result.
 */
using System.Collections;
using System.Globalization;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>
/// Closes a career task: its stars in sequence, the verdict, the level, the score, the rating-point reward (sent at
/// once), hearts and totals, and the ways on: the menu, a replay (under three stars) and, for a reward above 0, a video
/// that multiplies it.
/// </summary>
public sealed class ArcadeMatchResultPanel : Behaviour
{
    public const int MaxStarsCount = 3;
    public const string EndlessHearts = "∞";
    public const string BonusTrigger = "runBonus";
    public const string NoBonusTrigger = "runBonusNoLife";
    public static readonly string[] ReplayHeartCostParts = ["Replay", "HeartCostText", "Heart", "ButtonImage"];

    private Text? _conclusionHolder;
    private Text? _levelHolder;
    private Text? _resultHolder;
    private Text? _livesValue;
    private Text? _starsValue;
    private Text? _ratingValue;
    private Text? _rewardCurrencyValue;
    private Text? _watchingAdFactorHolder;
    private string _doneLabel = "DONE!";
    private string _failedLabel = "FAILED!";
    private SceneObject[] _starFilledValues = [];
    private Button? _replayButton;
    private Button? _continueButton;
    private Button? _watchVideoButton;
    private Animator? _animator;
    private int _taskID;
    private int _starsCount;
    private int _watchingAdFactor;
    private int _reward;
    /// <summary>
    /// int.MinValue stands for no rating shown yet, so the first OnFrame writes the text even for a
    /// rating of 0.
    /// </summary>
    private int _shownRanking = int.MinValue;

    public int Reward => _reward;
    public int WatchingAdFactor => _watchingAdFactor;

    /// <summary>
    /// Each star pays taskID / 5 + 1 in integer division, so the rate rises by one every five
    /// tasks, and three stars add taskID / 5 + 2. Task 12 with two stars gives 2 * 3 = 6, with
    /// three stars 3 * 3 + 4 = 13; no star gives 0.
    /// </summary>
    public static int CalcReward(int taskID, int stars) => stars * (taskID / 5 + 1) + (stars == 3 ? taskID / 5 + 2 : 0);

    public void Initialize(int starsCount, int taskId, bool firstAttempt)
    {
        _taskID = taskId;
        _starsCount = starsCount;
        // The animator and the stars go back to their starting state before the triggers and
        // SetStars below, as the panel can be opened again and may still show the last result.
        _animator?.Rebind();
        foreach (var star in _starFilledValues) star.SetActive(false);
        SetStars(starsCount);
        _replayButton?.SceneObject.SetActive(starsCount < MaxStarsCount);
        // OnVideoWatched switches the button off, so a new result has to switch it on again.
        if (_watchVideoButton is not null) _watchVideoButton.Interactable = true;
        Show(_conclusionHolder, starsCount > 0 ? _doneLabel : _failedLabel);
        Show(_levelHolder, $"LEVEL {taskId + 1}");
        // Without a career, or with a task id past the end of its list, the limit is 0. The score
        // shown is capped at the limit: 120 points against a limit of 100 read 100/100.
        var upper = ArcadeCareer.Instance is { ArcadeTasks.Length: > 0 } career && taskId < career.ArcadeTasks.Length
            ? career.ArcadeTasks[taskId].ArcadeConfig.UpperScoreValue
            : 0;
        var score = ArcadeMatchRulesSystem.Instance?.ScoreValue ?? 0;
        Show(_resultHolder, $"Result: {Math.Min(score, upper)}/{upper}");
        _reward = CalcReward(taskId, starsCount);
        Show(_rewardCurrencyValue, _reward.ToString(CultureInfo.InvariantCulture));
        SendReward(_reward);
        var holder = ArcadeCareer.Instance?.ArcadeDataHolder;
        // The extra life and the bonus animation need both three stars and a first attempt; a
        // later replay with three stars takes the other branch.
        if (starsCount == MaxStarsCount && firstAttempt)
        {
            _animator?.SetTrigger(BonusTrigger);
            holder?.ProceedLivesCount(1);
        }
        else
        {
            _animator?.SetTrigger(NoBonusTrigger);
        }
        if (_livesValue is not null)
        {
            _livesValue.Content = EndlessHearts;
            _livesValue.BestFit = true;
            _livesValue.BestFitMaxSize = 250;
            _livesValue.FontSize = 250;
            _livesValue.Alignment = TextAnchor.UpperLeft;
        }
        if (_replayButton is not null)
        {
            foreach (var part in ReplayHeartCostParts) _replayButton.SceneObject.Find(part)?.SetActive(false);
        }
        Show(_starsValue, (holder?.PlayerInformation.StarsCount ?? 0).ToString(CultureInfo.InvariantCulture));
        // Forces OnFrame to write the rating anew, even when it has not changed since the last
        // result.
        _shownRanking = int.MinValue;
        _watchingAdFactor = Rng.Range(2, 8);
        Show(_watchingAdFactorHolder, $"{_watchingAdFactor}x");
        // A video is offered only for a reward it can multiply: a task without a star earns nothing.
        _watchVideoButton?.SceneObject.SetActive(_reward > 0);
        _watchingAdFactorHolder?.SceneObject.SetActive(_reward > 0);
    }

    // The answer to the reward request comes later; the rating follows it.
    public override void OnFrame()
    {
        var ranking = Ranking;
        if (ranking == _shownRanking) return;
        _shownRanking = ranking;
        Show(_ratingValue, ranking.ToString(CultureInfo.InvariantCulture));
    }

    public void OnContinueButtonClicked()
    {
        // Without a loader the menu scene is loaded directly by its name, so there is a way out in
        // either case.
        if (LevelLoader.Instance is { } loader) loader.LoadMenu();
        else SetPiece.Platform.Scenes.Scenes.Load(LevelLoader.MENU_SCENE_NAME);
        ApplicationController.IsGame = false;
    }

    public void OnReplayButtonClicked() => ArcadeMatchManager.Instance?.RestartTask();

    public void OnWatchVideoButtonClicked()
    {
        if (App?.VidraAds is not { } ads)
        {
            OnVideoFailed();
            return;
        }
        ads.WatchAd(OnVideoWatched, OnVideoFailed);
    }

    private void OnVideoWatched()
    {
        if (_watchVideoButton is not null) _watchVideoButton.Interactable = false;
        // Initialize has already sent the plain reward, so only the difference goes out now. With
        // a reward of 13 and a factor of 4 the panel shows 52 and sends 13 * 3 = 39.
        var shown = _reward;
        _reward = shown * _watchingAdFactor;
        Show(_rewardCurrencyValue, _reward.ToString(CultureInfo.InvariantCulture));
        SendReward(shown * (_watchingAdFactor - 1));
        Analytics.LogEvent("Watched_Ad", "Career_x2", "Succeeded", 1);
    }

    /// <summary>
    /// Reward and button stay as they are, so the video can be tried again.
    /// </summary>
    private static void OnVideoFailed() => Analytics.LogEvent("Watched_Ad", "Career_x2", "Failed", 1);

    public void SetStars(int count) => StartRoutine(StarSequence(count));

    private IEnumerator StarSequence(int count)
    {
        if (count == 0) AudioManager.share?.PlaySoundSFX(SOUND_NAME.Failed, 0.816f, false);
        yield return Wait.Seconds(1f);
        var sounds = new[] { SOUND_NAME.Star_FinishAnim_First, SOUND_NAME.Star_FinishAnim_Second, SOUND_NAME.Star_FinishAnim_Third };
        // The limit of MaxStarsCount also keeps i inside the three sounds; a star without an
        // object to light still gets its sound.
        for (var i = 0; i < count && i < MaxStarsCount; i++)
        {
            if (i < _starFilledValues.Length) _starFilledValues[i].SetActive(true);
            AudioManager.share?.PlaySoundSFX(sounds[i], 1f, false);
            if (i == 2) AudioManager.share?.PlaySoundSFX(SOUND_NAME.CareerLevelCompletedFlawless, 1f, false);
            yield return Wait.Seconds(0.3f);
        }
    }

    private static void SendReward(int ranking)
    {
        // A missing application, teams manager or team id is sent as -1; without a server provider
        // nothing is sent.
        var teamId = App?.TeamsManager?.MyCareerTeamId ?? -1;
        App?.ServerProvider?.SetRankings(new List<TeamRanking> { new(teamId, ranking) });
    }

    private static int Ranking => App?.DataBaseHolder?.PlayerInformation.Ranking ?? 0;

    private static void Show(Text? text, string value)
    {
        if (text is not null) text.Content = value;
    }

    private static ApplicationController? App => Objects.FindFirst<ApplicationController>();
}
