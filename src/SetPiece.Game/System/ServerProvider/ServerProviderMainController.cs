using System.Collections;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using System.Globalization;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.System.ServerProvider;

// Stand-in for the back-end client: a frame after it is started it fills the data holder from the shipped teams and
// countries and completes start-up offline; it answers the game's calls at once as the offline client does.
public sealed class ServerProviderMainController : Behaviour, IServerProviderGameLogick, IServerProviderSystemLogick
{
    private List<TeamRanking> _newTeamRanking = new();

    public bool IsOffline => true;

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(ServerProviderMainController)}][Initialize]");
        Objects.KeepAcrossLoads(this);
        StartRoutine(CompleteStartUp());
    }

    private IEnumerator CompleteStartUp()
    {
        yield return Wait.NextFrame;
        var data = ApplicationController.Instance?.DataBaseHolder;
        if (data is not null) FillFromShippedData(data);
        EventsHolder.Instance?.ServerProviderInitializeComplite();
    }

    private const string ShippedDataFileName = "TeamsAndCountries.txt";

    private static void FillFromShippedData(DataBaseHolder data)
    {
        var teams = new List<TeamsRankings>();
        var countries = new List<CountrysList>();
        var path = global::System.IO.Path.Combine(DataFolders.ReadOnly, ShippedDataFileName);
        if (Files.Exists(path))
        {
            string? section = null;
            foreach (var raw in Files.ReadAllText(path).Split('\n'))
            {
                var line = raw.TrimEnd('\r');
                if (line.Length == 0 || line[0] == '#') continue;
                if (line[0] == '[')
                {
                    section = line;
                    continue;
                }
                var f = line.Split('\t');
                if (section == "[teams]" && f.Length == 5 && Int(f[0]) is { } id && Int(f[3]) is { } rating && Int(f[4]) is { } difficulty)
                    teams.Add(new TeamsRankings(id, f[1], rating, id, f[2], difficulty));
                else if (section == "[countries]" && f.Length == 2 && Int(f[0]) is { } countryId)
                    countries.Add(new CountrysList(countryId, f[1], "", countryId));
            }
        }
        else
        {
            Log.Error($"[{nameof(ServerProviderMainController)}][Initialize]ERROR: '{path}' is missing; no teams or countries");
        }
        data.TeamsList = teams;
        data.CountrysList = countries;
        data.PlayerStatistic = new List<PlayerStatistic> { new() };
        data.CountrysRankings = new List<CountryRankings> { new() };
    }

    private static int? Int(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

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
        _newTeamRanking = teamRanking;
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
