using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.System.ServerProvider;

/// <summary>
/// The in-memory copy of everything the back-end client knows. Only the client fills it, installing a new list
/// at each fill; every other part of the game reads it. Nothing here is saved: the local database is.
/// </summary>
public sealed class DataBaseHolder : Behaviour
{
    private List<Continents> _continents = new();
    private List<CountrysList> _countrysList = new();
    private List<ContinentsList> _continentsList = new();
    private List<TeamsRankings> _teamsList = new();
    private List<PlayerStatistic> _playerStatistic = new();
    private List<CountryRankings> _countrysRankings = new();
    private List<WorldRankings> _worldRankings = new();
    private List<AllSeasonsInfo> _allSeasonsInfo = new();
    private List<Tournaments> _tournaments = new();
    private List<TournamentsList> _tournamentsList = new();
    private Dictionary<int, List<SeasonTeamsFinalistsData>> _seasonTeamsFinalists = new();
    private Dictionary<int, SeasonPlayersFinalistsData[]> _seasonPlayersFinalists = new();
    private Dictionary<string, string> _languages = new();
    private PlayerInformation _playerInformation = new();
    private SeasonEndTime _seasonEndTime = new();
    private string? _sessionId;
    private bool _seasonEnd;

    public List<Continents> Continents { get => _continents; set => _continents = value; }
    public List<CountrysList> CountrysList { get => _countrysList; set => _countrysList = value; }
    public List<ContinentsList> ContinentsList { get => _continentsList; set => _continentsList = value; }
    public List<TeamsRankings> TeamsList { get => _teamsList; set => _teamsList = value; }
    public List<PlayerStatistic> PlayerStatistic { get => _playerStatistic; set => _playerStatistic = value; }
    public List<CountryRankings> CountrysRankings { get => _countrysRankings; set => _countrysRankings = value; }
    public List<WorldRankings> WorldRankings { get => _worldRankings; set => _worldRankings = value; }
    public List<AllSeasonsInfo> AllSeasonsInfo { get => _allSeasonsInfo; set => _allSeasonsInfo = value; }
    public List<Tournaments> Tournaments { get => _tournaments; set => _tournaments = value; }
    public List<TournamentsList> TournamentsList { get => _tournamentsList; set => _tournamentsList = value; }

    /// <summary>Season id to its finalist teams, rebuilt from the local database after every final-data step.</summary>
    public Dictionary<int, List<SeasonTeamsFinalistsData>> SeasonTeamsFinalists { get => _seasonTeamsFinalists; set => _seasonTeamsFinalists = value; }

    /// <summary>Season id to its finalist players; only an online answer fills it, so a season listed here is completed.</summary>
    public Dictionary<int, SeasonPlayersFinalistsData[]> SeasonPlayersFinalists { get => _seasonPlayersFinalists; set => _seasonPlayersFinalists = value; }

    public Dictionary<string, string> Languages { get => _languages; set => _languages = value; }

    /// <summary>The one record the client changes in place: the player's rating, name and country.</summary>
    public PlayerInformation PlayerInformation { get => _playerInformation; set => _playerInformation = value; }

    public SeasonEndTime SeasonEndTime { get => _seasonEndTime; set => _seasonEndTime = value; }

    /// <summary>The session of the back-end; null until registration or authorisation answers. A credential: never logged.</summary>
    public string? SessionId { get => _sessionId; set => _sessionId = value; }

    /// <summary>A new season has started since the last start.</summary>
    public bool SeasonEnd { get => _seasonEnd; set => _seasonEnd = value; }

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(DataBaseHolder)}][Initialize]");
        Objects.KeepAcrossLoads(this);
    }
}

/// <summary>The player's country id, rating points (also the game's currency) and display name; (-1, -1, "") until known.</summary>
public sealed class PlayerInformation
{
    private int _countryId;
    private int _ranking;
    private string _name;

    public PlayerInformation() : this(-1, -1, "")
    {
    }

    public PlayerInformation(int countryId, int ranking, string name)
    {
        _countryId = countryId;
        _ranking = ranking;
        _name = name;
    }

    public int CountryId { get => _countryId; set => _countryId = value; }
    public int Ranking { get => _ranking; set => _ranking = value; }
    public string Name { get => _name; set => _name = value; }
}
