using System.Collections;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.System.ServerProvider;

// Stand-in for the back-end client: it completes start-up offline, a frame after it is started, and answers the
// game's calls at once as the offline client does.
public sealed class ServerProviderMainController : Behaviour, IServerProviderGameLogick, IServerProviderSystemLogick
{
    public bool IsOffline => true;

    public void Initialize()
    {
        Objects.KeepAcrossLoads(this);
        StartRoutine(CompleteStartUp());
    }

    private IEnumerator CompleteStartUp()
    {
        yield return Wait.NextFrame;
        EventsHolder.Instance?.ServerProviderInitializeComplite();
    }

    public void AddNewId(string facebookId, string mobileId)
    {
        if (facebookId.Length == 0 && mobileId.Length == 0) return;
        var data = ApplicationController.Instance?.DataBaseHolder;
        if (data is not null && mobileId.Length > 0) data.PlayerInformation.Name = mobileId;
        EventsHolder.Instance?.AddNewIdResponse(ServerProviderResponseStatus.Done);
    }

    public void ChangeCountry(int countryId)
    {
        var data = ApplicationController.Instance?.DataBaseHolder;
        if (data is not null) data.PlayerInformation.CountryId = countryId;
        EventsHolder.Instance?.ChangeCountryResponse(ServerProviderResponseStatus.Done);
    }

    public void SetRankings(List<TeamRanking> teamRanking)
    {
        var data = ApplicationController.Instance?.DataBaseHolder;
        if (data is not null && teamRanking.Count > 0) data.PlayerInformation.Ranking += teamRanking[0].ranking;
        EventsHolder.Instance?.SetRankingsResponse(ServerProviderResponseStatus.Done);
    }

    public void SetPlayerStatistic(PlayerStatistic data)
    {
        var holder = ApplicationController.Instance?.DataBaseHolder;
        if (holder is not null) holder.PlayerStatistic = new List<PlayerStatistic>(holder.PlayerStatistic) { data };
        EventsHolder.Instance?.SetPlayerStatisticResponse(ServerProviderResponseStatus.Done);
    }

    public void ReloadSeasonFinalData() => EventsHolder.Instance?.ReloadSeasonFinalData();
}
