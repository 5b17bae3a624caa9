/*
 * Holds rows that SQLiteManager reads from and writes to its tables. Each class starts its numbers
 * at -1 and its texts empty, and its longer constructor fills in a whole row. An id of -1 marks a
 * row that is not stored, so DestroyOldData skips it.
 */
namespace Assets.Content.Scripts.System.ServerProvider.SQLite;

/// <summary>One team of the back-end's team list.</summary>
public sealed class TeamsRankings
{
    public TeamsRankings()
    {
    }

    public TeamsRankings(int id, string name, int ranking, int teamId, string shortName, int difficulty)
    {
        Id = id;
        Name = name;
        Ranking = ranking;
        TeamId = teamId;
        ShortName = shortName;
        Difficulty = difficulty;
    }

    public int Id { get; set; } = -1;
    public string Name { get; set; } = "";
    /// <summary>
    /// RaiseTeamRanking clamps the sum in SQL to fit this int: 2147483647 plus 5 stays 2147483647.
    /// </summary>
    public int Ranking { get; set; } = -1;
    /// <summary>
    /// Rating updates match on this value, not on Id.
    /// </summary>
    public int TeamId { get; set; } = -1;
    public string ShortName { get; set; } = "";
    public int Difficulty { get; set; } = -1;
}

/// <summary>One finished match seen from the player.</summary>
public sealed class PlayerStatistic
{
    public PlayerStatistic()
    {
    }

    public PlayerStatistic(int id, int selfTeamId, int enemyTeamId, int selfGoals, int enemyGoals)
    {
        Id = id;
        SelfTeamId = selfTeamId;
        EnemyTeamId = enemyTeamId;
        SelfGoals = selfGoals;
        EnemyGoals = enemyGoals;
    }

    /// <summary>
    /// Inserts leave this out; SetPlayerStatistic deletes the oldest rows by it.
    /// </summary>
    public int Id { get; } = -1;
    /// <summary>
    /// Stored in the column selfCountryId, as the goals are in selfRanking and enemyRanking.
    /// </summary>
    public int SelfTeamId { get; } = -1;
    public int EnemyTeamId { get; } = -1;
    public int SelfGoals { get; } = -1;
    public int EnemyGoals { get; } = -1;
}

public class LocatInfo
{
    public int id = -1;
    public string name = "";
    public string description = "";
}

public sealed class CountrysList : LocatInfo
{
    /// <summary>
    /// Written by SetDictionary, whereas id is not.
    /// </summary>
    public int countryId = -1;

    public CountrysList()
    {
    }

    public CountrysList(int id, string name, string description, int countryId)
    {
        this.id = id;
        this.name = name;
        this.description = description;
        this.countryId = countryId;
    }
}

public sealed class CountryRankings
{
    public CountryRankings()
    {
    }

    public CountryRankings(int id, string name, int ranking, int position)
    {
        Id = id;
        Name = name;
        Ranking = ranking;
        Position = position;
    }

    public int Id { get; } = -1;
    /// <summary>
    /// Must not be null: ToUTF8 throws on it when the row is stored.
    /// </summary>
    public string Name { get; } = "";
    public int Ranking { get; } = -1;
    public int Position { get; } = -1;
}
