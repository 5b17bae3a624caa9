namespace Assets.Content.Scripts.System.ServerProvider.SQLite;

// The rows of the local tables that the data holder carries. Fields stand in column order; id -1 marks the
// default row that stands for an empty table.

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
    public int Ranking { get; set; } = -1;
    /// <summary>The server's team id, the key of every <c>TeamRanking</c>.</summary>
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

    public int Id { get; } = -1;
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

    public LocatInfo()
    {
    }

    public LocatInfo(int id, string name, string description)
    {
        this.id = id;
        this.name = name;
        this.description = description;
    }
}

public sealed class CountrysList : LocatInfo
{
    /// <summary>The server's country id.</summary>
    public int countryId = -1;

    public CountrysList()
    {
    }

    public CountrysList(int id, string name, string description, int countryId) : base(id, name, description) =>
        this.countryId = countryId;
}

public sealed class ContinentsList : LocatInfo
{
    public int continentsId = -1;

    public ContinentsList()
    {
    }

    public ContinentsList(int id, string name, string description, int continentsId) : base(id, name, description) =>
        this.continentsId = continentsId;
}

public sealed class Continents
{
    public Continents()
    {
    }

    public Continents(int id, int countryId, int continentId)
    {
        Id = id;
        CountryId = countryId;
        ContinentId = continentId;
    }

    public int Id { get; } = -1;
    public int CountryId { get; } = -1;
    public int ContinentId { get; } = -1;
}

/// <summary>One country of the country ranking.</summary>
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
    public string Name { get; } = "";
    public int Ranking { get; } = -1;
    public int Position { get; } = -1;
}

/// <summary>One player of the world ranking.</summary>
public sealed class WorldRankings
{
    public WorldRankings()
    {
    }

    public WorldRankings(int id, int countryId, int position, string name, int ranking)
    {
        Id = id;
        CountryId = countryId;
        Position = position;
        Name = name;
        Ranking = ranking;
    }

    public int Id { get; } = -1;
    public int CountryId { get; } = -1;
    public int Position { get; } = -1;
    public string Name { get; } = "";
    public int Ranking { get; } = -1;
}

public sealed class AllSeasonsInfo
{
    public AllSeasonsInfo()
    {
    }

    public AllSeasonsInfo(int id, int seasonId, string name, string start, string end)
    {
        Id = id;
        SeasonId = seasonId;
        Name = name;
        Start = start;
        End = end;
    }

    public int Id { get; } = -1;
    public int SeasonId { get; } = -1;
    public string Name { get; } = "";
    /// <summary>The server's text, stored and shown as it came.</summary>
    public string Start { get; } = "";
    public string End { get; } = "";
}

public sealed class Tournaments
{
    public Tournaments()
    {
    }

    public Tournaments(int id, int tournamentId, string name)
    {
        Id = id;
        TournamentId = tournamentId;
        Name = name;
    }

    public int Id { get; } = -1;
    public int TournamentId { get; } = -1;
    public string Name { get; } = "";
}

public sealed class TournamentsList
{
    public TournamentsList()
    {
    }

    public TournamentsList(int id, int tournamentId, int teamId)
    {
        Id = id;
        TournamentId = tournamentId;
        TeamId = teamId;
    }

    public int Id { get; } = -1;
    public int TournamentId { get; } = -1;
    public int TeamId { get; } = -1;
}

/// <summary>The time left in the running season when the server answered.</summary>
public sealed class SeasonEndTime
{
    public SeasonEndTime()
    {
    }

    public SeasonEndTime(int id, int seasonId, int days, int hours, int minutes)
    {
        Id = id;
        SeasonId = seasonId;
        Days = days;
        Hours = hours;
        Minutes = minutes;
    }

    public int Id { get; } = -1;
    public int SeasonId { get; } = -1;
    public int Days { get; } = -1;
    public int Hours { get; } = -1;
    public int Minutes { get; } = -1;
}
