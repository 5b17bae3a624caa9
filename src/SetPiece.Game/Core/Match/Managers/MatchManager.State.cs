namespace Assets.Content.Scripts.Core.Match.Managers;

// The referee's state and the members the screens, the game manager and the difficulty rules read.
public sealed partial class MatchManager
{
    private int _turnsCount;
    private int _maxTurnsCount = 5;
    private int _countGoalMe;
    private int _countGoalAI;
    private MatchResult _matchResult = MatchResult.None;
    private readonly MatchStatistics _matchStatistics = new();
    private bool[] _userTeamShots = new bool[TurnsPerMatch];
    private bool[] _aiTeamShots = new bool[TurnsPerMatch];
    private bool _restartIsAllowed = true;
    private int _afterMatchPoints;
    private int _watchingAdFactor = 3;

    private readonly float[] _curveLevels = { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f };
    private readonly float[] _difficultyShootLevels = { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f };

    public int CountGoalMe
    {
        get => _countGoalMe;
        private set => _countGoalMe = value;
    }

    public int CountGoalAi
    {
        get => _countGoalAI;
        private set => _countGoalAI = value;
    }

    public bool RestartIsAllowed
    {
        get => _restartIsAllowed;
        set => _restartIsAllowed = value;
    }

    public int WatchingAdFactor => _watchingAdFactor;

    public int MaxAICurveLevel => _curveLevels.Length - 1;
    public int MaxAIShotLevel => _difficultyShootLevels.Length - 1;

    public MatchStatistics MatchStatistics => _matchStatistics;
    public MatchResult MatchResult => _matchResult;
    public int AfterMatchPoints => _afterMatchPoints;

    public void SetScore(int home, int guest)
    {
        _countGoalMe = home;
        _countGoalAI = guest;
    }

    public void RestartMatch() { }

    public void FinalizeData() { }

    public void SetMatchResult(MatchResult matchResult, int homeScore, int guestScore) { }

    public void OnPlayerDisconnected() { }

    public void OnConnectionLost() { }

    public void IncreaseAfterMatchOfflinePoints() { }

    public void IncreaseAfterMatchPvPPoints() { }

    public void SaveBet() { }

    public void SetFreekickGoalKeeperDifficulty(int turn) { }

    public void SetDriblingGoalKeeperDifficulty(int turn) { }
}
