using Assets.Content.Scripts.Core.Match.Managers;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

// Stand-in: the end-of-match result panel, keeping what the referee writes into it.
public sealed class InMatchResultView : Behaviour
{
    private SceneObject? _resultScreen;
    private Text? _offlineUserTeamName;
    private Text? _offlineAITeamName;
    private Text? _offlineUserGoalsCount;
    private Text? _offlineAIGoalsCount;
    private Image? _offlineUserTeamIcon;
    private Image? _offlineAITeamIcon;
    private Text? _onlineUserTeamName;
    private Text? _onlineAITeamName;
    private Text? _onlineUserGoalsCount;
    private Text? _onlineAIGoalsCount;
    private Image? _onlineUserTeamIcon;
    private Image? _onlineAITeamIcon;
    private Text? _rewardValueHolder;
    private RatingBarView? _ratingBarView;

    public Text? OfflineUserTeamName => _offlineUserTeamName;
    public Text? OfflineAITeamName => _offlineAITeamName;
    public Text? OfflineUserGoalsCount => _offlineUserGoalsCount;
    public Text? OfflineAIGoalsCount => _offlineAIGoalsCount;
    public Image? OfflineUserTeamIcon => _offlineUserTeamIcon;
    public Image? OfflineAITeamIcon => _offlineAITeamIcon;
    public Text? OnlineUserTeamName => _onlineUserTeamName;
    public Text? OnlineAITeamName => _onlineAITeamName;
    public Text? OnlineUserGoalsCount => _onlineUserGoalsCount;
    public Text? OnlineAIGoalsCount => _onlineAIGoalsCount;
    public Image? OnlineUserTeamIcon => _onlineUserTeamIcon;
    public Image? OnlineAITeamIcon => _onlineAITeamIcon;
    public Text? RewardValueHolder => _rewardValueHolder;
    public RatingBarView? RatingBarView => _ratingBarView;

    public bool IsShown => _resultScreen?.ActiveSelf ?? false;
    public MatchResult? Result { get; private set; }
    public int InitializeCount { get; private set; }
    public (int Goals, int Victory, int Stage, int Total)? OfflineRewardInfo { get; private set; }
    public int ShownTotal { get; private set; }
    public (int Reward, int MultiFactor)? PvPRewardInfo { get; private set; }

    public void Initialize(MatchResult matchResult, bool inPlayOff)
    {
        if (matchResult is < MatchResult.Won or > MatchResult.None)
            throw new ArgumentOutOfRangeException(nameof(matchResult), matchResult, null);
        Result = matchResult;
        InitializeCount++;
        _resultScreen?.SetActive(true);
    }

    public void Deactivate() => _resultScreen?.SetActive(false);

    public void SetOfflineRewardInfo(int goalsReward, int victoryReward, int stageReward, int totalReward)
    {
        OfflineRewardInfo = (goalsReward, victoryReward, stageReward, totalReward);
        ShownTotal = totalReward;
    }

    public void UpdateTotalOfflineMatchRewardInfo(int newTotalReward) => ShownTotal = newTotalReward;

    public void SetPvPRewardInfo(int reward, int multiFactor) => PvPRewardInfo = (reward, multiFactor);
}
