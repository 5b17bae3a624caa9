/*
 * Builds a fixed set of made-up game data: teams, seasons, a player, finalists, rankings and the
 * settings of one world cup. All the work happens in the constructor, which fills the data holder
 * list by list and then derives the cup's competitor names from the same teams. The properties
 * hand out those same objects rather than copies, so a change made through one of them is seen by
 * later readers of that instance.
 */
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;

namespace Assets.Content.Scripts.System.ServerProvider.SocketRequest;

/// <summary>Sample back-end data in a data holder of its own; nothing reads it.</summary>
public sealed class TestData
{
    /// <summary>
    /// Sets both the number of teams and, through them, the length of the competitor name array.
    /// </summary>
    private const int TeamsCount = 64;

    private readonly DataBaseHolder _testData;
    private readonly Cup _testCup;
    private readonly ContentProvider _testContentProvider;
    private readonly PlayerStatistics _testPlayerStatistics;
    private readonly CupFeatures _testCupFeatures;
    private readonly GameManager _testGameManager;
    private readonly string[] _testTeamsNames;

    public TestData()
    {
        _testData = new DataBaseHolder();
        _testCup = new Cup();
        _testContentProvider = new ContentProvider();
        _testPlayerStatistics = new PlayerStatistics();
        _testGameManager = new GameManager();

        var teams = new List<TeamsRankings>(TeamsCount);
        // Ids start at 1 and include 64. The last argument cycles through 1, 2, 3: id 3 gives 3,
        // id 4 gives 1 again, and id 64 gives 1.
        for (var id = 1; id <= TeamsCount; id++)
            teams.Add(new TeamsRankings(id, "TEST_TEAM_" + id, id, id, "TT" + id, (id - 1) % 3 + 1));
        _testData.TeamsList = teams;
        _testData.AllSeasonsInfo = new List<AllSeasonsInfo>
        {
            new(1, 1, "seson 1", "01.01.02", "02.02.02"),
            new(2, 2, "seson 2", "02.02.02", "03.03.02"),
        };
        _testData.PlayerInformation = new PlayerInformation(1, 1, "TEST_PLAYER");
        _testData.SeasonEndTime = new SeasonEndTime(1, 1, 3, 24, 0);
        var finalists = new[]
        {
            new SeasonPlayersFinalistsData(1, 100, "TEST_PLAYER_1", 1),
            new SeasonPlayersFinalistsData(2, 100, "TEST_PLAYER_2", 1),
            new SeasonPlayersFinalistsData(3, 100, "TEST_PLAYER_3", 1),
        };
        // Both keys share one array, so altering a finalist under key 1 alters it under key 2 as
        // well.
        _testData.SeasonPlayersFinalists = new Dictionary<int, SeasonPlayersFinalistsData[]> { [1] = finalists, [2] = finalists };
        _testData.CountrysRankings = new List<CountryRankings> { new(1, "TEST_COUNTRY_1", 10, 1), new(2, "TEST_COUNTRY2", 15, 2) };
        _testData.CountrysRankings = new List<CountryRankings>
        {
            new(1, "TEST_1", 10, 1), new(2, "TEST_2", 15, 2), new(3, "TEST_3", 20, 3), new(4, "TEST_4", 1, 4),
        };
        _testData.CountrysList = new List<CountrysList> { new(1, "TEST_COUNTRY_1", "", 1), new(2, "TEST_COUNTRY_2", "", 2) };
        int[] places = { 50, 30, 20, 10, 1 };
        var world = new List<WorldRankings>();
        // Counting from 1 keeps ids positive, hence the index i - 1: the first entry takes 50 and
        // the fifth takes 1.
        for (var i = 1; i <= places.Length; i++) world.Add(new WorldRankings(i, i, places[i - 1], "TEST_" + i, i));
        _testData.WorldRankings = world;
        _testData.PlayerStatistic = new List<PlayerStatistic> { new(1, 1, 1, 5, 3) };

        _testTeamsNames = teams.ConvertAll(t => t.Name).ToArray();
        // The counts depend on each other: 8 groups of 4 make 32 places, 2 going through from each
        // leave 16, and 16 teams need 4 knockout rounds (16, 8, 4, 2).
        _testCupFeatures = new CupFeatures
        {
            MaxTeamLevel = 3,
            TeamsInGroupCount = 4,
            GroupsCount = 8,
            TeamsInGroupToPlayOffCount = 2,
            PlayOffStagesCount = 4,
            TournamentType = Tournament.WorldCup,
            CompetitionTeams = _testTeamsNames,
            IsUnlocked = true,
            LasTournamentResult = TournamentResult.None,
            PriceToUnlock = 0,
            Reward = 1000,
            TeamDifficultyFactor = 2.6f,
            HalfLevelMaximum = 0.19f,
        };
    }

    public DataBaseHolder DataBaseHolder => _testData;
    public Cup Cup => _testCup;
    public ContentProvider ContentProvider => _testContentProvider;
    public PlayerStatistics PlayerStatistics => _testPlayerStatistics;
    public CupFeatures CupFeatures => _testCupFeatures;
    public GameManager GameManager => _testGameManager;

    public void InitGameManager()
    {
    }
}
