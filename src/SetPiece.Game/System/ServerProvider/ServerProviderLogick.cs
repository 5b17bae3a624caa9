using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;

namespace Assets.Content.Scripts.System.ServerProvider;

/// <summary>The game's calls to the back-end; each returns at once and its answer comes as an event of the hub.</summary>
public interface IServerProviderGameLogick
{
    void AddNewId(string facebookId, string mobileId);
    void ChangeCountry(int countryId);
    void SetRankings(List<TeamRanking> teamRanking);

    /// <summary>
    /// Takes back a change passed to <see cref="SetRankings"/> that has not reached the back-end (kept waiting, not
    /// on its way): it leaves those waiting and its local raise is undone. False when it is on its way or answered.
    /// </summary>
    bool DropWaiting(List<TeamRanking> teamRanking);

    /// <summary>Whether the back-end answered the change passed to <see cref="SetRankings"/> by not taking it (a price above the player's points).</summary>
    bool Refused(List<TeamRanking> teamRanking);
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
