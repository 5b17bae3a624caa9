using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.System.ServerProvider;

// Stand-in: the in-memory copy of the back-end data, with only what start-up and content lookup read.
public sealed class DataBaseHolder : Behaviour
{
    private List<CountrysList> _countrysList = new();
    private List<TeamsRankings> _teamsList = new();
    private List<PlayerStatistic> _playerStatistic = new();
    private List<CountryRankings> _countrysRankings = new();
    private Dictionary<int, SeasonPlayersFinalistsData[]> _seasonPlayersFinalists = new();
    private Dictionary<string, string> _languages = new();
    private PlayerInformation _playerInformation = new();
    private bool _seasonEnd;

    public List<CountrysList> CountrysList { get => _countrysList; set => _countrysList = value; }
    public List<TeamsRankings> TeamsList { get => _teamsList; set => _teamsList = value; }
    public List<PlayerStatistic> PlayerStatistic { get => _playerStatistic; set => _playerStatistic = value; }
    public List<CountryRankings> CountrysRankings { get => _countrysRankings; set => _countrysRankings = value; }
    public Dictionary<int, SeasonPlayersFinalistsData[]> SeasonPlayersFinalists { get => _seasonPlayersFinalists; set => _seasonPlayersFinalists = value; }
    public Dictionary<string, string> Languages { get => _languages; set => _languages = value; }
    public PlayerInformation PlayerInformation { get => _playerInformation; set => _playerInformation = value; }
    public bool SeasonEnd { get => _seasonEnd; set => _seasonEnd = value; }

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(DataBaseHolder)}][Initialize]");
        Objects.KeepAcrossLoads(this);
    }
}

/// <summary>The player's country id, rating points and display name; (-1, -1, "") until known.</summary>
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
