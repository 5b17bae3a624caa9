namespace Assets.Content.Scripts.System.ServerProvider.ServerRequest;

/// <summary>A team id and a signed number of rating points: the unit of every reward, price and ranking post.</summary>
public sealed class TeamRanking
{
    public TeamRanking()
    {
    }

    public TeamRanking(int teamId, int ranking)
    {
        this.teamId = teamId;
        this.ranking = ranking;
    }

    // Named as the protocol's keys.
    public int teamId { get; set; } = -1;
    public int ranking { get; set; } = -1;
}

/// <summary>One finalist player of a season.</summary>
public sealed class SeasonPlayersFinalistsData
{
    public int position { get; set; } = -1;
    public int ranking { get; set; } = -1;
    public string playerName { get; set; } = "";
    public int countryId { get; set; } = -1;
}
