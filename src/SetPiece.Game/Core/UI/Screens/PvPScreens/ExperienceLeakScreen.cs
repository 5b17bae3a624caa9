using Assets.Content.Scripts.Core.Rewards;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>
/// Too few rating points for the stake of a single online match: a rewarded video gives points and leads on to the
/// search. Any ranking answer while the pop-up is shown closes it and opens the search.
/// </summary>
public sealed class ExperienceLeakScreen : MenuScreen
{
    public const string AdCategory = "Watched_Ad";
    public const string AdAction = "Get_experience";

    private SceneObject? _playerModel;
    private int _rewardCount = 20;
    private Button? _watchAdButton;
    private Button? _closeButton;
    private bool _subscribed;

    public int RewardCount => _rewardCount;

    public override void Initialize()
    {
        TraceInitialize(nameof(ExperienceLeakScreen));
        if (!_subscribed && EventsHolder.Instance is { } hub)
        {
            hub.SetRankingsResponseEvent += OnRewardSet;
            _subscribed = true;
        }
        _playerModel?.SetActive(false);
        Click(Assets.Content.Scripts.Core.Sound.SoundManager.ON_ELEMENTS_SLIDING_IN_SOUND_NAME_1, 1f);
    }

    protected override void BindButtons()
    {
        Bind(_watchAdButton, OnWatchAdButtonClicked);
        Bind(_closeButton, Close);
    }

    /// <summary>The pop-up's video is playing: its button takes no tap until it ends, so one video pays once.</summary>
    public bool VideoPlays { get; private set; }

    public void OnWatchAdButtonClicked()
    {
        if (VideoPlays || ApplicationController.Instance?.VidraAds is not { } ads) return;
        VideoPlays = true;
        SetWatchAdInteractable(false);
        ads.WatchAd(OnSuccess, OnFail);
    }

    public void OnSuccess()
    {
        VideoPlays = false;
        SetWatchAdInteractable(true);
        Analytics.LogEvent(AdCategory, AdAction, "Succeeded", 1);
        SendRewardToServer(_rewardCount);
        // The points are kept until the back-end takes them: the pop-up leads on now, not on an answer that may never
        // come (a back-end gone), which left it open for a second video. After the send: the search shows the points.
        if (SceneObject.ActiveInHierarchy) LeadOn();
    }

    public void OnFail()
    {
        VideoPlays = false;
        SetWatchAdInteractable(true);
        Analytics.LogEvent(AdCategory, AdAction, "Failed", 1);
    }

    private void SetWatchAdInteractable(bool state)
    {
        if (_watchAdButton is not null) _watchAdButton.Interactable = state;
    }

    public void SendRewardToServer(int reward)
    {
        var teamId = ApplicationController.Instance?.TeamsManager?.MyPvPCupTeamId ?? -1;
        ApplicationController.Instance?.ServerProvider?.SetRankings(new List<TeamRanking> { new(teamId, reward) });
    }

    public void OnRewardSet(ServerProviderResponseStatus status)
    {
        // Only the pop-up on show leads on; a closed one has dropped this handler already.
        if (!SceneObject.ActiveInHierarchy) return;
        LeadOn();
    }

    // On to the search only while an online match can start; otherwise back to the start screen, which shows why.
    private void LeadOn()
    {
        Close();
        var online = ApplicationController.Instance?.PvPNetworkClient?.HasInternetConnection ?? false;
        if (online && Assets.Content.Scripts.Core.Match.Managers.MatchManager.CurrentTournamentMode == Assets.Content.Scripts.Core.Match.Managers.TournamentMode.PvPMatch)
            Show(ScreenType.NextPvPMatchScreen);
    }

    public void Close()
    {
        if (_subscribed && EventsHolder.Instance is { } hub) hub.SetRankingsResponseEvent -= OnRewardSet;
        _subscribed = false;
        CloseShownScreen();
        _playerModel?.SetActive(true);
        Click("2_Menu_button_1", 0.4f);
    }

    public override void OnDestroy()
    {
        if (_subscribed && EventsHolder.Instance is { } hub) hub.SetRankingsResponseEvent -= OnRewardSet;
        _subscribed = false;
    }
}
