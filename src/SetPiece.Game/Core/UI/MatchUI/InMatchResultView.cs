/*
 * Initialize takes the match result, sets the titles and buttons of the offline or the online
 * panel by the current tournament mode, shows the result screen and binds the advert buttons once.
 * Reward figures arrive separately through SetOfflineRewardInfo and SetPvPRewardInfo, and names,
 * icons and scores are written by callers through the exposed components. The scene references may
 * all be null, in which case that part of the display is skipped. The advert handlers in the other
 * half of the class change the same buttons and hide the screen again.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>
/// The panel that ends a match of the offline cup, a single online match or the online cup: result, teams, score,
/// points and rating, and five rewarded adverts whose rewards go back to the referee through the match hub.
/// </summary>
public sealed partial class InMatchResultView : Behaviour, IHighlightable
{
    private SceneObject? _offlinePanel;
    private SceneObject? _pvpPanel;
    private SceneObject? _resultScreen;
    private SceneObject? _loseTitle;
    private SceneObject? _drawTitle;
    private SceneObject? _resultTitle;
    /// <summary>
    /// The offline panel's ways on: a win starts with the advert and skip buttons, a loss or draw
    /// with the lose button, and the main button replaces the first two once the advert is
    /// requested.
    /// </summary>
    private SceneObject? _winMainButton;
    private SceneObject? _watchAdForDoubleButton;
    private SceneObject? _winSkipButton;
    private SceneObject? _loseButton;
    private Image? _userTeamIcon;
    private Image? _aiTeamIcon;
    private Text? _userTeamName;
    private Text? _aiTeamName;
    private Text? _userTeamScore;
    private Text? _aiTeamScore;
    /// <summary>
    /// Shown for a win; the matching lose set is shown for everything else. The cup sets below work
    /// the same way in the online cup.
    /// </summary>
    private SceneObject[] _pvpWinObjects = Array.Empty<SceneObject>();
    private SceneObject[] _pvpLoseObjects = Array.Empty<SceneObject>();
    private SceneObject[] _pvpCupWinObjects = Array.Empty<SceneObject>();
    private SceneObject[] _pvpCupLoseObjects = Array.Empty<SceneObject>();
    private Image? _resultRibbon;
    private Color _winRibbonColor = new(0.2f, 0.7f, 0.2f);
    private Color _drawRibbonColor = new(0.9f, 0.7f, 0.1f);
    private Color _loseRibbonColor = new(0.8f, 0.15f, 0.15f);
    private Text? _stageInfoHolder;
    private SceneObject? _winTitlePvP;
    private SceneObject? _loseTitlePvP;
    private SceneObject? _drawTitlePvP;
    private Image? _userTeamIconPvP;
    private Image? _aiTeamIconPvP;
    private Text? _userTeamNamePvP;
    private Text? _aiTeamNamePvP;
    private Text? _userTeamScorePvP;
    private Text? _aiTeamScorePvP;
    private Button? _watchAdForRestartButton;
    private Button? _watchAdForDoubleOfflineButton;
    private Button? _watchAdForMultiButton;
    private Button? _watchAdForBetButton;
    private Button? _watchAdForProgressButton;
    private Text? _rewardValueHolder;
    private Text? _goalsRewardHolder;
    private Text? _victoryRewardHolder;
    private Text? _stageRewardHolder;
    private Text? _totalRewardHolder;
    private RatingBarView? _ratingBarView;
    private Text? _rewardValueHolderPvP;
    private Text? _multiFactorHolder;
    private Text? _multiRewardHolder;
    private SceneObject? _doubleMessage;
    private bool _buttonsBound;

    /// <summary>
    /// These hand out the live components, so a caller's change shows at once; each is null when
    /// nothing is assigned.
    /// </summary>
    public Image? UserTeamIcon => _userTeamIcon;
    public Image? AITeamIcon => _aiTeamIcon;
    public Text? UserTeamName => _userTeamName;
    public Text? AITeamName => _aiTeamName;
    public Text? UserGoalsCount => _userTeamScore;
    public Text? AIGoalsCount => _aiTeamScore;
    public Image? UserTeamIconPvP => _userTeamIconPvP;
    public Image? AITeamIconPvP => _aiTeamIconPvP;
    public Text? UserTeamNamePvP => _userTeamNamePvP;
    public Text? AITeamNamePvP => _aiTeamNamePvP;
    public Text? UserGoalsCountPvP => _userTeamScorePvP;
    public Text? AIGoalsCountPvP => _aiTeamScorePvP;
    public Text? RewardValueHolder => _rewardValueHolder;
    public RatingBarView? RatingBarView => _ratingBarView;

    // The names the referee was written against.
    public Text? OfflineUserTeamName => _userTeamName;
    public Text? OfflineAITeamName => _aiTeamName;
    public Text? OfflineUserGoalsCount => _userTeamScore;
    public Text? OfflineAIGoalsCount => _aiTeamScore;
    public Image? OfflineUserTeamIcon => _userTeamIcon;
    public Image? OfflineAITeamIcon => _aiTeamIcon;
    public Text? OnlineUserTeamName => _userTeamNamePvP;
    public Text? OnlineAITeamName => _aiTeamNamePvP;
    public Text? OnlineUserGoalsCount => _userTeamScorePvP;
    public Text? OnlineAIGoalsCount => _aiTeamScorePvP;
    public Image? OnlineUserTeamIcon => _userTeamIconPvP;
    public Image? OnlineAITeamIcon => _aiTeamIconPvP;

    /// <summary>
    /// Read from the screen object itself, so it cannot drift from what is displayed.
    /// </summary>
    public bool IsShown => _resultScreen?.ActiveSelf ?? false;
    /// <summary>
    /// The latest result given to Initialize; null before the first, and kept after Deactivate.
    /// </summary>
    public MatchResult? Result { get; private set; }
    /// <summary>
    /// Goes up with each accepted Initialize, restarted matches included, and is not reset.
    /// </summary>
    public int InitializeCount { get; private set; }
    /// <summary>
    /// The figures as first handed over. Later changes to the total reach only ShownTotal.
    /// </summary>
    public (int Goals, int Victory, int Stage, int Total)? OfflineRewardInfo { get; private set; }
    public int ShownTotal { get; private set; }
    public (int Reward, int MultiFactor)? PvPRewardInfo { get; private set; }

    /// <summary>
    /// Every mode other than OfflineCup is treated as online. It is read on each use, so the mode
    /// must be set before Initialize.
    /// </summary>
    private static bool Offline => MatchManager.CurrentTournamentMode == TournamentMode.OfflineCup;

    public void Initialize(MatchResult matchResult, bool inPlayOff)
    {
        // Rejects undefined values before any state changes. The range check relies on Won being
        // the lowest and None the highest member of MatchResult.
        if (matchResult is < MatchResult.Won or > MatchResult.None)
            throw new ArgumentOutOfRangeException(nameof(matchResult), matchResult, null);
        Result = matchResult;
        InitializeCount++;
        if (Offline)
        {
            SetResultOfflineTitle(matchResult);
        }
        else
        {
            SetResultPvPTitle(matchResult);
            ProceedPvPPanel(matchResult);
        }
        Activate();
        BindButtons();
        // Clears the message that a doubled reward may have left from an earlier match on this
        // panel.
        _doubleMessage?.SetActive(false);
    }

    // Bound once for the life of the panel: a restarted match ends again on the same panel.
    private void BindButtons()
    {
        // A second binding would make one click ask for two adverts. The flag is set even when a
        // button is null, so the buttons must be assigned before the first Initialize.
        if (_buttonsBound) return;
        _buttonsBound = true;
        _watchAdForRestartButton?.OnClick.AddListener(OnOfflineWatchAdButton);
        _watchAdForDoubleOfflineButton?.OnClick.AddListener(OnWatchAdForDoubleInOfflineMatch);
        _watchAdForMultiButton?.OnClick.AddListener(OnWatchAdButtonClicked);
        _watchAdForBetButton?.OnClick.AddListener(OnWatchAdForBetButtonClicked);
        _watchAdForProgressButton?.OnClick.AddListener(OnWatchAdForSavingProgressButtonClicked);
    }

    /// <summary>
    /// A win hides the main button, because OnWatchAdForDoubleInOfflineMatch brings it in later. A
    /// draw shares the lose button with a loss, and None leaves the panel as it was.
    /// </summary>
    public void SetResultOfflineTitle(MatchResult matchResult)
    {
        switch (matchResult)
        {
            case MatchResult.Won:
                SetOfflineObjects(result: true, lose: false, draw: false, main: false, doubleAd: true, skip: true, loseButton: false, _winRibbonColor);
                break;
            case MatchResult.Lose:
                SetOfflineObjects(result: false, lose: true, draw: false, main: false, doubleAd: false, skip: false, loseButton: true, _loseRibbonColor);
                break;
            case MatchResult.Draw:
                SetOfflineObjects(result: false, lose: false, draw: true, main: false, doubleAd: false, skip: false, loseButton: true, _drawRibbonColor);
                break;
            case MatchResult.None:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(matchResult), matchResult, null);
        }
    }

    /// <summary>
    /// Sets every object on each call, on or off, so nothing of the previous result stays visible.
    /// </summary>
    private void SetOfflineObjects(bool result, bool lose, bool draw, bool main, bool doubleAd, bool skip, bool loseButton, Color ribbon)
    {
        _resultTitle?.SetActive(result);
        _loseTitle?.SetActive(lose);
        _drawTitle?.SetActive(draw);
        _winMainButton?.SetActive(main);
        _watchAdForDoubleButton?.SetActive(doubleAd);
        _winSkipButton?.SetActive(skip);
        _loseButton?.SetActive(loseButton);
        if (_resultRibbon is not null) _resultRibbon.Color = ribbon;
    }

    /// <summary>
    /// Comparing the result with each title shows exactly one of the three; None leaves them
    /// untouched.
    /// </summary>
    public void SetResultPvPTitle(MatchResult matchResult)
    {
        switch (matchResult)
        {
            case MatchResult.Won:
            case MatchResult.Lose:
            case MatchResult.Draw:
                _winTitlePvP?.SetActive(matchResult == MatchResult.Won);
                _loseTitlePvP?.SetActive(matchResult == MatchResult.Lose);
                _drawTitlePvP?.SetActive(matchResult == MatchResult.Draw);
                break;
            case MatchResult.None:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(matchResult), matchResult, null);
        }
    }

    /// <summary>
    /// Only the sets of the current mode are switched; those of the other mode keep their state.
    /// </summary>
    public void ProceedPvPPanel(MatchResult matchResult)
    {
        // A draw counts as not won here: it shows the lose objects and hides the win objects,
        // although SetResultPvPTitle shows a draw title.
        var won = matchResult == MatchResult.Won;
        if (MatchManager.CurrentTournamentMode == TournamentMode.PvPCup)
        {
            foreach (var o in _pvpCupWinObjects) o.SetActive(won);
            foreach (var o in _pvpCupLoseObjects) o.SetActive(!won);
            SetPvPCupStageInfo();
        }
        else
        {
            foreach (var o in _pvpWinObjects) o.SetActive(won);
            foreach (var o in _pvpLoseObjects) o.SetActive(!won);
            // A stake the back-end refused is no stake: nothing to get back.
            _watchAdForBetButton?.SceneObject.SetActive(!(ApplicationController.Instance?.PvPMatchLobby?.StakeRefused ?? false));
        }
    }

    public void SetPvPCupStageInfo()
    {
        // Without a cup the label is emptied, so no stage from an earlier match remains.
        if (_stageInfoHolder is not null) _stageInfoHolder.Content = ApplicationController.Instance?.PvPCup?.CurrentStageValue ?? "";
    }

    /// <summary>
    /// Both panels are set each time, so a change of mode between matches cannot leave the two
    /// visible together.
    /// </summary>
    public void Activate()
    {
        _offlinePanel?.SetActive(Offline);
        _pvpPanel?.SetActive(!Offline);
        _resultScreen?.SetActive(true);
    }

    /// <summary>
    /// Hides only the outer screen. The panels, titles, result and reward figures keep their values
    /// until the next Initialize or reward call.
    /// </summary>
    public void Deactivate() => _resultScreen?.SetActive(false);

    /// <summary>
    /// The total is shown as given and not worked out from the other three, so the caller must keep
    /// them consistent. For 10, 2, 3 and 60 the texts read 10, x2, x3 and 60.
    /// </summary>
    public void SetOfflineRewardInfo(int goalsReward, int victoryReward, int stageReward, int totalReward)
    {
        OfflineRewardInfo = (goalsReward, victoryReward, stageReward, totalReward);
        Write(_goalsRewardHolder, Number(goalsReward));
        Write(_victoryRewardHolder, $"x{victoryReward}");
        Write(_stageRewardHolder, $"x{stageReward}");
        UpdateTotalOfflineMatchRewardInfo(totalReward);
    }

    /// <summary>
    /// Replaces the total alone. After a first total of 60, a call with 120 shows 120 and sets
    /// ShownTotal, while OfflineRewardInfo still holds 60.
    /// </summary>
    public void UpdateTotalOfflineMatchRewardInfo(int newTotalReward)
    {
        ShownTotal = newTotalReward;
        Write(_totalRewardHolder, Number(newTotalReward));
    }

    /// <summary>
    /// Only the third label is multiplied: a reward of 50 with factor 3 gives 50, x3 and 150.
    /// PvPRewardInfo keeps the two inputs.
    /// </summary>
    public void SetPvPRewardInfo(int reward, int multiFactor)
    {
        PvPRewardInfo = (reward, multiFactor);
        Write(_rewardValueHolderPvP, Number(reward));
        Write(_multiFactorHolder, $"x{multiFactor}");
        Write(_multiRewardHolder, Number(reward * multiFactor));
    }

    /// <summary>
    /// Acts on the offline user team name whatever the index. The font grows by a step, so each
    /// call needs one UnHighlight: size 20 with a step of 4 becomes 24 and then 20 again.
    /// </summary>
    public void Highlight(int index)
    {
        if (_userTeamName is null || OldUIController.Instance is not { } legacy) return;
        _userTeamName.Color = legacy.HighlightColor;
        _userTeamName.FontSize += legacy.HighlightFontSizeDelta;
    }

    public void UnHighlight(int index)
    {
        // Needs the same OldUIController as Highlight, since the step taken off must equal the one
        // added.
        if (_userTeamName is null || OldUIController.Instance is not { } legacy) return;
        _userTeamName.Color = legacy.DefaultColor;
        _userTeamName.FontSize -= legacy.HighlightFontSizeDelta;
    }

    /// <summary>
    /// The invariant culture keeps figures alike under every system language.
    /// </summary>
    private static string Number(int value) => value.ToString(global::System.Globalization.CultureInfo.InvariantCulture);

    private static void Write(Text? text, string content)
    {
        if (text is not null) text.Content = content;
    }
}
