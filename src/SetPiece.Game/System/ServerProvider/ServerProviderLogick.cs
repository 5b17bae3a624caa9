using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;

namespace Assets.Content.Scripts.System.ServerProvider;

/// <summary>The game's calls to the back-end; each returns at once and its answer comes as an event of the hub.</summary>
public interface IServerProviderGameLogick
{
    void AddNewId(string facebookId, string mobileId);
    void ChangeCountry(int countryId);
    void SetRankings(List<TeamRanking> teamRanking);
    void SetPlayerStatistic(PlayerStatistic data);
    void ReloadSeasonFinalData();

    /// <summary>Runs <paramref name="work"/> in one transaction of the local database: its writes are kept together, or none of them.</summary>
    void InOneTransaction(Action work);
}

public interface IServerProviderSystemLogick
{
    bool IsOffline { get; }

    /// <summary>Starts the back-end synchronisation, or starts it again after a failed registration.</summary>
    void Initialize();
}
