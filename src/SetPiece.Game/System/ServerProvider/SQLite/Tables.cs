/*
 * Names the local tables and declares plain record classes for many of their rows. Records that
 * TableMaps knows have two constructors: the empty one keeps the field defaults, the full one
 * takes the values in the order of the table's columns. For mapped tables TableMaps calls the full
 * one with values read by position, so parameter order, column order and map must agree. Fields
 * are public and mutable, and nothing here validates them. An id of -1 marks a record that was not
 * filled from a row; StoredPlayer.TryRead relies on this to report that there is no player.
 */
namespace Assets.Content.Scripts.System.ServerProvider.SQLite;

/// <summary>The tables of the local database; the value names are the table names.</summary>
public enum TableName
{
    /// <summary>
    /// TableMaps turns the member into the table name with ToString(), so renaming a member changes
    /// which table is looked for. The numbers play no part in that.
    /// </summary>
    RankingsPool = 0,
    DataPool = 1,
    DataInfo = 2,
    DataType = 3,
    CountrysList = 4,
    ContinentsList = 5,
    Continents = 6,
    PlayerStatistic = 7,
    CountryRankings = 8,
    PlayerInfo = 9,
    TeamsRankings = 10,
    RequestPool = 11,
    Languages = 12,
    LocalizationKey = 13,
    WorldRankings = 14,
    SeasonEndTime = 15,
    SeasonTeamsFinalists = 16,
    AllSeasonsInfo = 17,
    Tournaments = 18,
    TournamentsList = 19,
    LastEntrySeason = 20,
    /// <summary>
    /// Names no record's table: TableMaps registers no map under it.
    /// </summary>
    Default = 21,
}

/// <summary>
/// RowReader.Enum accepts the member name or its number as stored text, so both are part of the
/// data format. Renaming or renumbering a member can make existing rows fail or change meaning.
/// </summary>
public enum DataPoolType
{
    Sound = 0,
    Art = 1,
    Config = 2,
    /// <summary>
    /// The value of a record not yet filled. It is a defined member, so a stored "Default" or "3"
    /// is also read without error.
    /// </summary>
    Default = 3,
}

// Rows of the tables the data holder does not carry.

public sealed class RankingsPool
{
    public int id = -1;
    public int teamId = -1;
    public int ranking = -1;

    public RankingsPool()
    {
    }

    public RankingsPool(int id, int teamId, int ranking)
    {
        this.id = id;
        this.teamId = teamId;
        this.ranking = ranking;
    }
}

public sealed class DataPool
{
    public int id = -1;
    public string name = "";
    public DataPoolType type = DataPoolType.Default;
    public string path = "";
    /// <summary>
    /// Starts at 0, unlike the id, whose default is -1.
    /// </summary>
    public int weight;

    public DataPool()
    {
    }

    /// <summary>
    /// Same order as the columns, with the type third, where TableMaps reads it as an enumeration.
    /// </summary>
    public DataPool(int id, string name, DataPoolType type, string path, int weight)
    {
        this.id = id;
        this.name = name;
        this.type = type;
        this.path = path;
        this.weight = weight;
    }
}

/// <summary>The versions of the stored dictionaries.</summary>
public sealed class DataInfo
{
    public int id = -1;
    public string baseVersion = "";
    public string dataVersion = "";

    public DataInfo()
    {
    }

    public DataInfo(int id, string baseVersion, string dataVersion)
    {
        this.id = id;
        this.baseVersion = baseVersion;
        this.dataVersion = dataVersion;
    }
}

public sealed class DataType
{
    public int id = -1;
    public DataPoolType type = DataPoolType.Default;

    public DataType()
    {
    }

    public DataType(int id, DataPoolType type)
    {
        this.id = id;
        this.type = type;
    }
}

/// <summary>The stored player.</summary>
public sealed class PlayerInfo
{
    /// <summary>
    /// StoredPlayer.TryRead treats -1 as no stored player, even when a row was read.
    /// </summary>
    public int id = -1;
    /// <summary>The login id registration gave: it signs the player in, so it is never logged in the clear.</summary>
    public string loginId = "";
    public int countryId = -1;
    public int ranking = -1;
    /// <summary>Local date and time of the last start, as text.</summary>
    public string lastEntrance = "";

    public PlayerInfo()
    {
    }

    /// <summary>
    /// countryId and ranking are neighbouring ints, so swapping them still compiles and silently
    /// mixes up the stored values.
    /// </summary>
    public PlayerInfo(int id, string loginId, int countryId, int ranking, string lastEntrance)
    {
        this.id = id;
        this.loginId = loginId;
        this.countryId = countryId;
        this.ranking = ranking;
        this.lastEntrance = lastEntrance;
    }
}

/// <summary>A kind of request that failed offline.</summary>
public sealed class RequestPool
{
    public int id = -1;
    /// <summary>
    /// Read from text by RowReader.Enum, so a stored value that matches no member fails the whole
    /// row with a FormatException.
    /// </summary>
    public ServerProviderCurrentReques name = ServerProviderCurrentReques.Default;

    public RequestPool()
    {
    }

    public RequestPool(int id, ServerProviderCurrentReques name)
    {
        this.id = id;
        this.name = name;
    }
}

/// <summary>
/// Registered without a reader, so TableMaps uses the empty constructor and never the full one.
/// </summary>
public sealed class Languages
{
    public int id = -1;
    public int languagesId = -1;
    public string name = "";

    public Languages()
    {
    }

    public Languages(int id, int languagesId, string name)
    {
        this.id = id;
        this.languagesId = languagesId;
        this.name = name;
    }
}

/// <summary>
/// Like Languages, registered without a reader: its map has a null Read.
/// </summary>
public sealed class LocalizationKey
{
    public int id = -1;
    public int keyId = -1;
    public string key = "";

    public LocalizationKey()
    {
    }

    public LocalizationKey(int id, int keyId, string key)
    {
        this.id = id;
        this.keyId = keyId;
        this.key = key;
    }
}

public sealed class SeasonTeamsFinalists
{
    public int id = -1;
    public int seasonId = -1;
    public int teamId = -1;
    public int position = -1;
    public int ranking = -1;

    public SeasonTeamsFinalists()
    {
    }

    /// <summary>
    /// All five values are ints, so the compiler cannot catch a wrong order here or in TableMaps;
    /// check it against the column order.
    /// </summary>
    public SeasonTeamsFinalists(int id, int seasonId, int teamId, int position, int ranking)
    {
        this.id = id;
        this.seasonId = seasonId;
        this.teamId = teamId;
        this.position = position;
        this.ranking = ranking;
    }
}

/// <summary>The season of the last start: one row, id 1.</summary>
public sealed class LastEntrySeason
{
    public int id = -1;
    public int seasonId = -1;

    public LastEntrySeason()
    {
    }

    /// <summary>
    /// The id comes first, as in the table: a row (1, 12) gives id 1 and seasonId 12.
    /// </summary>
    public LastEntrySeason(int id, int seasonId)
    {
        this.id = id;
        this.seasonId = seasonId;
    }
}

/// <summary>
/// The class name doubles as the table name, taken with nameof in TableMaps.
/// </summary>
public sealed class AllHashData
{
    public int id = -1;
    public string art = "";
    public string sound = "";
    public string configs = "";

    public AllHashData()
    {
    }

    /// <summary>
    /// Three texts follow the id in the order art, sound, configs; a swap would compile and attach
    /// a value to the wrong kind of data.
    /// </summary>
    public AllHashData(int id, string art, string sound, string configs)
    {
        this.id = id;
        this.art = art;
        this.sound = sound;
        this.configs = configs;
    }
}

// Records without a table or a user.

public sealed class SeasonFinalPlayers
{
    /// <summary>
    /// No constructor is declared, so a new object starts from these defaults and is filled field
    /// by field.
    /// </summary>
    public int id = -1;
    public string name = "";
    public int position = -1;
    public int ranking = -1;
}

/// <summary>
/// Identifies its entry by teamId where SeasonFinalPlayers carries a name.
/// </summary>
public sealed class SeasonFinalTeams
{
    public int id = -1;
    public int teamId = -1;
    public int position = -1;
    public int ranking = -1;
}
