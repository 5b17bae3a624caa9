/*
 * Shows where the player stands in the cup and moves between three panels: entrance, main strip
 * and victory. Initialize fills in the numbers, resets the stage panels and hands over to
 * ProceedPvPCup, which chooses the panel from the cup's status and current stage. Level and
 * CurrentStage are read live from the PvPCup object, so after ResetPvPCup the strip has to be
 * redrawn before it is right again. On the victory panel, a watched advert multiplies the reward
 * through OnVideoWatched, and continuing resets the cup and returns to the entrance.
 */
using System.Globalization;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using UISounds = Assets.Content.Scripts.Core.Sound.SoundManager;

/// <summary>
/// The online cup's hub: level, reward and matches, a strip of six stages from 1/32 to the final (played, to play,
/// still to come), the entrance panel of a new run and the victory panel of a won cup with its reward advert.
/// </summary>
public sealed class PvPCupScreen : MenuScreen
{
    public const string NextTrigger = "next";
    public const string ScrollTrigger = "scroll";
    public const string AdCategory = "Watched_Ad";
    public const string AdAction = "PvPCup_x2";
    public const int MinAdFactor = 2;
    public const int MaxAdFactor = 7;

    private Animator? _matchPanelAnimator;
    private Animator? _entrancePanelAnimator;
    private Animator? _victoryPanelAnimator;
    private Image? _teamIconHolder;
    private Text? _teamNameHolder;
    private Text[] _cupLevelValueHolder = Array.Empty<Text>();
    private Text[] _cupRewardInfoHolder = Array.Empty<Text>();
    private Button? _watchVideoButton;
    private Text? _matchesCountValueHolder;
    private SceneObject? _entrancePanel;
    private SceneObject? _mainPanel;
    private SceneObject? _victoryPanel;
    private Text? _watchingAdFactorHolder;
    private PvPCupMatchPanelView? _pvpCupMatchPanelViewTemplate;
    private Transform? _matchPanelsHolder;
    private PvPCup? _pvPCup;
    private PvPCupMatchPanelView[] _matchPanelViews = Array.Empty<PvPCupMatchPanelView>();
    private int _matchesCount = PvPCup.PvPMatchesCount;
    private bool _matchViewsAreInitialized;
    /// <summary>
    /// Working value of InitializeMatchPanels, reloaded from the cup on each call and negated after
    /// each stage.
    /// </summary>
    private int _firstMatchMode;
    private int _watchingAdFactor;
    // The level whose won cup the advert has already multiplied: shown again, its panel offers no second payment.
    private int _adWatchedLevel = -1;
    private Button? _entranceContinueButton;
    private Button? _victoryContinueButton;
    private Button? _closeButton;

    public PvPCupMatchPanelView[] MatchPanelViews => _matchPanelViews;
    public int WatchingAdFactor => _watchingAdFactor;
    public SceneObject? EntrancePanel => _entrancePanel;
    public SceneObject? MainPanel => _mainPanel;
    public SceneObject? VictoryPanel => _victoryPanel;

    /// <summary>
    /// Falls back to 0 without cup data, which cannot match the initial -1 of _adWatchedLevel.
    /// </summary>
    private int Level => _pvPCup?.PvPCupParameters?.Level ?? 0;

    private int CurrentStage => _pvPCup?.PvPCupParameters?.CurrentPvPMatchIndex ?? 0;

    public override void Initialize()
    {
        TraceInitialize(nameof(PvPCupScreen));
        ApplicationController.IsGame = true;
        _pvPCup = ApplicationController.Instance?.PvPCup;
        _matchesCount = PvPCup.PvPMatchesCount;
        // Without a cup the panels stay exactly as they were and no screen view is logged.
        if (_pvPCup is null) return;
        InitializePvPCupInfo();
        InitializeMatchViews();
        InitializePvPMatchPanelLines();
        ProceedPvPCup();
        // Logged after ProceedPvPCup, so a lost cup is reported with its stage after the reset.
        // The index counts from 0 and the log from 1: level 2 at index 0 gives
        // PvPCup_Entrance_lvl_2_match_1.
        Analytics.LogScreen($"PvPCup_Entrance_lvl_{_pvPCup.PvPCupParameters?.Level ?? 0}_match_{CurrentStage + 1}");
        Click(UISounds.ON_ELEMENTS_SLIDING_IN_SOUND_NAME_1, 1f);
    }

    public void InitializePvPCupInfo()
    {
        var level = (_pvPCup?.PvPCupParameters?.Level ?? 0).ToString(CultureInfo.InvariantCulture);
        foreach (var text in _cupLevelValueHolder) text.Content = $"lvl {level}";
        if (_matchesCountValueHolder is not null) _matchesCountValueHolder.Content = _matchesCount.ToString(CultureInfo.InvariantCulture);
        SetReward(_pvPCup?.CurrentCupReward ?? 0);
    }

    public void InitializeMatchViews()
    {
        // The panels are created once and only reset on later openings; creating them each time
        // would pile up copies under the holder.
        if (!_matchViewsAreInitialized)
        {
            InitializeMatchPanelViewsArray();
            InstantiateMatchPanels();
            _matchViewsAreInitialized = true;
        }
        InitializeMatchPanels();
    }

    public void InitializeMatchPanelViewsArray() => _matchPanelViews = new PvPCupMatchPanelView[_matchesCount];

    public void InstantiateMatchPanels()
    {
        // The array must already be sized. With no template its entries stay null, which is why
        // the loops over the panels use ?. on each one.
        if (_pvpCupMatchPanelViewTemplate is null) return;
        for (var i = 0; i < _matchesCount; i++)
        {
            var panel = Objects.Instantiate(_pvpCupMatchPanelViewTemplate, _matchPanelsHolder);
            panel.SceneObject.Name = "Stage" + i;
            panel.SceneObject.SetActive(true);
            _matchPanelViews[i] = panel;
        }
    }

    // The stages alternate between free kicks and dribbling, from the cup's first match mode on.
    public void InitializeMatchPanels()
    {
        // Reloading the first mode makes repeated calls give the same strip. Flipping the sign
        // alternates the modes only as long as the two MatchMode values are each other's negative.
        _firstMatchMode = _pvPCup?.PvPCupParameters?.FirstMatchMode ?? (int)MatchMode.Freekick;
        for (var i = 0; i < _matchPanelViews.Length; i++)
        {
            // Stage 0 gives 2^5, so 1/32, and stage 4 gives 2^1, so 1/2; the last panel takes the
            // final's label instead. The 5 is tied to a strip of six: with seven panels, index 5
            // would read 1/1.
            var label = i == _matchPanelViews.Length - 1
                ? PvPCup.FinalStageValue
                : "1/" + ((int)Math.Pow(2, 5 - i)).ToString(CultureInfo.InvariantCulture);
            _matchPanelViews[i]?.Initialize((MatchMode)_firstMatchMode, label);
            _firstMatchMode = -_firstMatchMode;
        }
    }

    public void InitializePvPMatchPanelLines()
    {
        // Stops before the final, whose line is left alone. At stage 2, panels 0 and 1 get a full
        // line and 2 to 4 a faint one.
        for (var i = 0; i < _matchPanelViews.Length - 1; i++) _matchPanelViews[i]?.SetLineState(i < CurrentStage, false);
    }

    public void ProceedPvPCup()
    {
        if (_pvPCup is null) return;
        switch (_pvPCup.PvPCupStatus)
        {
            case PvPCupStatusCode.Lose:
                // The reset moves the cup's data, so panels and lines drawn earlier in Initialize
                // are drawn again. The code then carries on below with the stage as it is after
                // the reset.
                _pvPCup.ResetPvPCup(false);
                InitializeMatchPanels();
                InitializePvPMatchPanelLines();
                ResetPanels();
                break;
            case PvPCupStatusCode.Won:
                OnCupWon();
                // A won cup skips the stage drawing altogether, as the victory panel takes the
                // place of the strip.
                return;
        }
        // A stage above 0 means a run is under way, so the entrance is passed over; a run at its
        // first match begins there.
        if (CurrentStage > 0)
        {
            _entrancePanel?.SetActive(false);
            GoToMainPanel();
        }
        else
        {
            ResetPanels();
        }
        // Completed stages go first because each drawing overwrites the shared match mode. With
        // Freekick first and stage 1 current, stage 0 writes Freekick and stage 1 then Dribbling;
        // the other way round the search would open as Freekick.
        ProceedCompletedPvPCupMatches();
        ProceedCurrentPvPMatch();
        ProceedPvPCupMatchPanelState();
    }

    public void ProceedCompletedPvPCupMatches()
    {
        for (var i = 0; i < CurrentStage && i < _matchPanelViews.Length; i++) _matchPanelViews[i]?.SetPanelState(false, true, false);
    }

    public void ProceedCurrentPvPMatch()
    {
        var stage = CurrentStage;
        // An index past the last panel draws nothing. With six panels only index 5 gets the
        // final's look.
        if (stage < _matchPanelViews.Length) _matchPanelViews[stage]?.SetPanelState(true, false, stage == _matchPanelViews.Length - 1);
    }

    public void ProceedPvPCupMatchPanelState()
    {
        if (_matchPanelAnimator is null) return;
        // With six stages, 0 to 2 are in the first half and rewind the strip, undoing an earlier
        // scroll, while 3 to 5 trigger the scroll to the second half.
        if (CurrentStage < _matchesCount / 2) _matchPanelAnimator.Rebind();
        else _matchPanelAnimator.SetTrigger(ScrollTrigger);
    }

    public void GoToMainPanel()
    {
        // The trigger slides the panel out; the panel is then put away so nothing of it takes a touch.
        if (_entrancePanelAnimator is { IsActiveAndEnabled: true } entrance) entrance.SetTrigger(NextTrigger);
        _entrancePanel?.SetActive(false);
        _mainPanel?.SetActive(true);
        _victoryPanel?.SetActive(false);
        Click(UISounds.ON_ELEMENTS_SLIDING_IN_SOUND_NAME_1, 1f);
    }

    public void GoToEntrancePanel()
    {
        if (_victoryPanelAnimator is { IsActiveAndEnabled: true } victory) victory.SetTrigger(NextTrigger);
        _victoryPanel?.SetActive(false);
        _entrancePanel?.SetActive(true);
        Click(UISounds.ON_ELEMENTS_SLIDING_IN_SOUND_NAME_1, 1f);
    }

    public void ResetPanels()
    {
        _entrancePanel?.SetActive(true);
        _mainPanel?.SetActive(false);
        _victoryPanel?.SetActive(false);
    }

    public void OnCupWon()
    {
        var teamId = ApplicationController.Instance?.TeamsManager?.MyPvPCupTeamId ?? -1;
        if (_teamIconHolder is not null) _teamIconHolder.Sprite = Content?.GetTeamIcon(teamId);
        if (_teamNameHolder is not null) _teamNameHolder.Content = Content?.GetTeamName(teamId) ?? "";
        _mainPanel?.SetActive(false);
        // Once the advert has been used at this level, the factor is kept and the multiplied
        // reward is shown again, since InitializePvPCupInfo has just written the plain one. Until
        // then a new factor is drawn at every showing.
        var watched = _adWatchedLevel == Level;
        if (!watched) _watchingAdFactor = Rng.Range(MinAdFactor, MaxAdFactor + 1);
        if (_watchingAdFactorHolder is not null) _watchingAdFactorHolder.Content = $"{_watchingAdFactor.ToString(CultureInfo.InvariantCulture)}x";
        if (_watchVideoButton is not null) _watchVideoButton.Interactable = !watched;
        if (watched) SetReward((_pvPCup?.CurrentCupReward ?? 0) * _watchingAdFactor);
        _victoryPanel?.SetActive(true);
        Click(UISounds.ON_ELEMENTS_SLIDING_IN_SOUND_NAME_1, 1f);
    }

    protected override void BindButtons()
    {
        Bind(_entranceContinueButton, OnEntrancePanelContinueButtonClicked);
        Bind(_victoryContinueButton, OnVictoryPanelContinueButtonClicked);
        Bind(_watchVideoButton, OnWatchVideoButtonClicked);
        Bind(_closeButton, Close);
    }

    public void OnEntrancePanelContinueButtonClicked() => GoToMainPanel();

    /// <summary>
    /// The cup is reset before anything is redrawn, because level, reward, labels and lines are all
    /// read from it. InitializeMatchViews clears the old run's completed looks, and then only the
    /// current stage needs drawing.
    /// </summary>
    public void OnVictoryPanelContinueButtonClicked()
    {
        GoToEntrancePanel();
        _pvPCup?.ResetPvPCup(true);
        InitializePvPCupInfo();
        InitializeMatchViews();
        InitializePvPMatchPanelLines();
        ProceedCurrentPvPMatch();
    }

    public void OnWatchVideoButtonClicked() => ApplicationController.Instance?.VidraAds?.WatchAd(OnVideoWatched, OnFail);

    public void OnVideoWatched()
    {
        if (_watchVideoButton is not null) _watchVideoButton.Interactable = false;
        // The level is marked before the reward is sent, so a repeated callback for the same cup
        // returns here and pays nothing more.
        if (_adWatchedLevel == Level) return;
        _adWatchedLevel = Level;
        var reward = _pvPCup?.CurrentCupReward ?? 0;
        // The label shows the total and the request carries only the difference: a reward of 100
        // with factor 3 shows 300 and sends 200.
        SetReward(reward * _watchingAdFactor);
        // The final already paid the reward once.
        SendReward(reward * (_watchingAdFactor - 1));
        Analytics.LogEvent(AdCategory, AdAction, "Succeeded", 1);
    }

    public void OnFail() => Analytics.LogEvent(AdCategory, AdAction, "Failed", 1);

    /// <summary>
    /// The value is a change to the cup team's ranking, not a new total, just as the single match
    /// sends its stake as a negative number.
    /// </summary>
    public void SendReward(int value)
    {
        var teamId = ApplicationController.Instance?.TeamsManager?.MyPvPCupTeamId ?? -1;
        ApplicationController.Instance?.ServerProvider?.SetRankings(new List<TeamRanking> { new(teamId, value) });
    }

    public void Close()
    {
        Click("2_Menu_button_1", 0.4f);
        CloseShownScreen();
        ApplicationController.IsGame = false;
    }

    private void SetReward(int value)
    {
        foreach (var text in _cupRewardInfoHolder) text.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}
