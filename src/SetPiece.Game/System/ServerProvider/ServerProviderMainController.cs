using System.Collections;
using System.Globalization;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using Microsoft.Data.Sqlite;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.System.ServerProvider;



/// <summary>What the identity file "PlayerIdentiytData" holds: the games-service id and the social-network id.</summary>
public sealed class PlayerIdentiytData
{
    public string MobileId { get; set => field = value ?? ""; } = "";
    public string FacebookId { get; set => field = value ?? ""; } = "";
}

/// <summary>
/// The back-end client. Its start-up chain brings the data holder and the local database up to date with the
/// ranking server one request at a time and ends with <c>ServerProviderInitializeCompliteEvent</c>; the game's
/// calls return at once and answer through the event hub. When a request fails for want of network the chain
/// goes on from the local database, according to the kind of the request in flight.
/// </summary>
public sealed class ServerProviderMainController : Behaviour, IServerProviderGameLogick, IServerProviderSystemLogick
{
    public const string PlayerIdentityFileName = "PlayerIdentiytData";
    private const string DEFAULT_LANGUADE = "English";
    private const float ProbeInterval = 10f;
    private const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The most rows stored from one list of an answer; a longer list is cut, with a log line.</summary>
    public const int MaxStoredRows = 1000;

    /// <summary>The most rows stored from one whole answer, nested lists counted together.</summary>
    public const int MaxRowsPerReply = 10000;

    /// <summary>Season files are kept for this many seasons, the newest.</summary>
    public const int MaxSeasonFiles = 100;

    private const string SeasonFilePrefix = "Season_";

    /// <summary>Real seconds before each new sign-in or registration after an error 21 or 2, in a row; then no more.</summary>
    private static readonly float[] RetryWaits = { 1f, 2f, 4f };

    private readonly SQLiteManager _sqliteManager = new();
    private RequestManager? _requestManager;
    private List<Authorization> _newId = new();
    private int _newCountryId = -1;
    private List<TeamRanking> _newTeamRanking = new();
    private DataInfo _versions = new(-1, "", "");
    private ServerProviderCurrentReques _currentReques = ServerProviderCurrentReques.Default;
    private bool _initModule;
    private List<RequestPool> _requestPool = new();
    private bool _isOffline;
    private bool _probeRunning;
    private float _lastRefreshTime;
    private int _uploadTime = 300;
    private bool _seasonLoadNext = true;
    private Routine? _refresh;
    private int _requestCounter;
    private int _chainRequest;
    private bool _startUpTimedOut;
    private int _retriesInARow;
    private readonly RankingReportSending _reportSending;

    public ServerProviderMainController() => _reportSending = new RankingReportSending(this, _sqliteManager);

    public bool IsOffline => _isOffline;

    /// <summary>The request in flight, as the last step or call recorded it.</summary>
    public ServerProviderCurrentReques CurrentRequest => _currentReques;

    /// <summary>True from <see cref="Initialize"/> until the start-up chain completes.</summary>
    public bool StartUpRunning => _initModule;

    private static EventsHolder? Hub => EventsHolder.Instance;

    internal static DataBaseHolder Holder => ApplicationController.Instance?.DataBaseHolder
        ?? throw new InvalidOperationException("the back-end client runs without a data holder");

    private static FileManager.FileManager DataFiles => ApplicationController.Instance?.FileManager
        ?? throw new InvalidOperationException("the back-end client runs without a file manager");

    private RequestManager Transport => _requestManager
        ?? throw new InvalidOperationException("the back-end client is used before Initialize");

    private static string Now => LocalClock.Now.ToString(DateFormat, CultureInfo.InvariantCulture);

    // ---- start-up ----

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(ServerProviderMainController)}][Initialize]");
        Objects.KeepAcrossLoads(this);
        if (_requestManager is null) _requestManager = new SceneObject("RequestManager").AddComponent<RequestManager>();
        _requestManager.Initialize();
        _initModule = true;
        _startUpTimedOut = false;
        // Checked at every start, with or without a server: the offline path runs on this database too.
        ReimportDataBase();
        CheckVersion();
    }

    private void CheckVersion()
    {
        _currentReques = ServerProviderCurrentReques.CheckVersion;
        Hub?.ServerDownloadStatus(new DownloadStatus(ServerProvideDownloadIndicator.DataBase, 1));
        SendStep<AllVersionResponse>(CheckVersionResponce, new BaseRequest(CallType.Version));
    }

    private void CheckVersionResponce(AllVersionResponse answer)
    {
        var critical = answer.critical && answer.build != (ApplicationController.Instance?.BuildVersion ?? answer.build);
        if (critical)
        {
            // The database was checked, and repaired where it had to be, when this start began.
            Hub?.ShowCriticalPanel();
            return;
        }

        _versions = new DataInfo(1, answer.db, answer.cont);
        if (_sqliteManager.GetTableValue<DataInfo>()[0].baseVersion == answer.db)
        {
            Hub?.UpdateServerData(ServerDataUpdateStatus.Start);
            Hub?.UpdateServerData(ServerDataUpdateStatus.LoadDataBase);
            LoadDictionary();
            CheckFirstStart();
        }
        else
        {
            Hub?.ShowDownloadPanel();
            LoadDataBase();
        }
    }

    /// <summary>
    /// Brings the shipped database back in place of a damaged one, with the stored player carried over. A player
    /// who cannot be recovered but has a linked id gets a row without a login, so the next step signs in with the
    /// linked id instead of registering a new account.
    /// </summary>
    private void ReimportDataBase()
    {
        if (!_sqliteManager.RepairIfDamaged(out var playerCarried) || playerCarried) return;
        var ids = GetPlayerIdentiytData();
        if (ids.FacebookId.Length > 0 || ids.MobileId.Length > 0) _sqliteManager.SetPlayerInfo(new PlayerInfo(-1, "", 0, 0, Now));
    }

    private void LoadDataBase()
    {
        _currentReques = ServerProviderCurrentReques.LoadDataBase;
        Hub?.ServerDownloadStatus(new DownloadStatus(ServerProvideDownloadIndicator.DataBase, 2));
        SendStep<DictionaryResponse>(LoadDataBaseResponse, new BaseRequest(CallType.GetDictionaries));
    }

    private void LoadDataBaseResponse(DictionaryResponse answer)
    {
        if (answer.countrysList.Length == 0 || answer.teamsList.Length == 0)
        {
            // Replacing the dictionaries with nothing would leave the game without teams.
            Log.Error($"[{nameof(ServerProviderMainController)}][{nameof(LoadDataBaseResponse)}]ERROR: the dictionaries hold "
                + $"{answer.countrysList.Length} countries and {answer.teamsList.Length} teams; the stored ones are kept");
        }
        else
        {
            var countryRows = Bounded(answer.countrysList, nameof(LoadDataBaseResponse));
            var countries = new List<CountrysList>(countryRows.Length);
            for (var i = 0; i < countryRows.Length; i++)
            {
                var c = countryRows[i];
                countries.Add(new CountrysList(i + 1, c.name, c.description, c.id));
            }
            var teamRows = Bounded(answer.teamsList, nameof(LoadDataBaseResponse));
            var teams = new List<TeamsRankings>(teamRows.Length);
            for (var i = 0; i < teamRows.Length; i++)
            {
                var t = teamRows[i];
                teams.Add(new TeamsRankings(i + 1, t.name, t.ranking, t.id, t.shortName, t.difficulty));
            }
            // The dictionaries and their version go in together: an interrupted download leaves the old ones whole.
            _sqliteManager.InOneTransaction(() =>
            {
                _sqliteManager.SetDictionary(countries, new(), new(), teams, new(), new(), new(), new());
                _sqliteManager.SetDataInfo(_versions);
            });
        }
        LoadDictionary();
        CheckFirstStart();
    }

    private void LoadDictionary()
    {
        Holder.CountrysList = _sqliteManager.GetTableValue<CountrysList>();
        Holder.TeamsList = _sqliteManager.GetTableValue<TeamsRankings>();
    }

    private void CheckFirstStart()
    {
        _currentReques = ServerProviderCurrentReques.CheckFirstStart;
        if (StoredPlayer().id == -1) Registration();
        else Authorization();
    }

    private void Registration()
    {
        _currentReques = ServerProviderCurrentReques.Registration;
        SendStep<RegistrationResponse>(RegistrationResponse, new BaseRequest(CallType.Registration));
    }

    private void RegistrationResponse(RegistrationResponse answer)
    {
        Holder.SessionId = answer.sessionId;
        KeepPublicName(answer.name);
        SavePlayerIdentity("", "");
        _sqliteManager.SetPlayerInfo(new PlayerInfo(StoredPlayer().id, answer.loginId, answer.countryId, 0, Now));
        _reportSending.SendWaitingReports();
        GetPlayerInfo();
    }

    private void Authorization()
    {
        Hub?.UpdateServerData(ServerDataUpdateStatus.Authorization);
        _currentReques = ServerProviderCurrentReques.Authorization;
        SendAuthorization(ServerProviderCurrentReques.Authorization);
    }

    /// <param name="failureKind">the kind whose offline path a failure of this sign-in takes</param>
    private void SendAuthorization(ServerProviderCurrentReques failureKind)
    {
        var request = new AuthorizationRequest(CallType.Authorization) { check = false };
        request.data.Add(ChooseIdentity(_sqliteManager.GetPlayerIdentity()));
        SendStep<AuthorizationResponse>(AuthorizationResponse, request, failureKind);
    }

    /// <summary>The identity that signs in and names the player: the social-network id, else the games-service id, else the login id.</summary>
    private Authorization ChooseIdentity(string loginId)
    {
        var ids = GetPlayerIdentiytData();
        if (ids.FacebookId.Length > 0) return new Authorization(AuthorizationType.Facebook, ids.FacebookId);
        if (ids.MobileId.Length > 0) return new Authorization(AuthorizationType.Mobile, ids.MobileId);
        return new Authorization(AuthorizationType.Login, loginId);
    }

    private void AuthorizationResponse(AuthorizationResponse answer)
    {
        Holder.SessionId = answer.sessionId;
        KeepPublicName(answer.name);
        var stored = StoredPlayer();
        _sqliteManager.SetPlayerInfo(new PlayerInfo(stored.id, stored.loginId, stored.countryId, stored.ranking, Now));
        // What an earlier run, or a request refused for its session, left waiting goes now, under its own key.
        _reportSending.SendWaitingReports();
        GetPlayerInfo();
    }

    private void GetPlayerInfo()
    {
        _currentReques = ServerProviderCurrentReques.GetPlayerInfo;
        var stored = StoredPlayer();
        if (stored.id != -1) Holder.PlayerInformation = new PlayerInformation(stored.countryId, stored.ranking, PublicName);
        GetPlayerStatistic();
    }

    private void GetPlayerStatistic()
    {
        _currentReques = ServerProviderCurrentReques.GetPlayerStatistic;
        Holder.PlayerStatistic = _sqliteManager.GetTableValue<PlayerStatistic>();
        _seasonLoadNext = true;
        GetSeasonEndTime();
    }

    private void GetSeasonEndTime()
    {
        _currentReques = ServerProviderCurrentReques.GetSeasonEndTime;
        SendStep<SeasonEndTimeResponse>(GetSeasonEndTimeResponse, new SessionRequest(CallType.GetSeasonEndTime, Holder.SessionId));
    }

    private void GetSeasonEndTimeResponse(SeasonEndTimeResponse answer)
    {
        var newSeason = false;
        var endTime = new SeasonEndTime(0, answer.seasonId, answer.days, answer.hours, answer.minutes);
        _sqliteManager.InOneTransaction(() =>
        {
            newSeason = _sqliteManager.GetTableValue<LastEntrySeason>()[0].seasonId != answer.seasonId;
            if (newSeason) _sqliteManager.UpdateLastEntrySeason(answer.seasonId);
            _sqliteManager.SetSeasonEndTime(endTime);
        });
        if (newSeason) Holder.SeasonEnd = true;
        Holder.SeasonEndTime = endTime;
        GetSeasonFinalData();
    }

    private void GetSeasonFinalData()
    {
        _currentReques = ServerProviderCurrentReques.GetSeasonFinalData;
        SendStep<SeasonFinalDataResponse>(GetSeasonFinalDataResponse, new SessionRequest(CallType.GetSeasonFinalData, Holder.SessionId));
    }

    private void GetSeasonFinalDataResponse(SeasonFinalDataResponse answer)
    {
        var rows = new List<SeasonTeamsFinalists>();
        var players = new Dictionary<int, SeasonPlayersFinalistsData[]>();
        var left = MaxRowsPerReply;
        foreach (var season in Bounded(answer.data, nameof(GetSeasonFinalDataResponse)))
        {
            var teams = Bounded(season.teams, nameof(GetSeasonFinalDataResponse));
            var seasonPlayers = Bounded(season.players, nameof(GetSeasonFinalDataResponse));
            if (teams.Length + seasonPlayers.Length > left)
            {
                Log.Warning($"[{nameof(ServerProviderMainController)}][{nameof(GetSeasonFinalDataResponse)}]the answer holds more than "
                    + $"{MaxRowsPerReply} rows; season {season.seasonId} and the seasons after it are left out");
                break;
            }
            left -= teams.Length + seasonPlayers.Length;
            // A season listed twice keeps its last list.
            players[season.seasonId] = seasonPlayers;
            foreach (var team in teams) rows.Add(new SeasonTeamsFinalists(-1, season.seasonId, team.teamId, team.position, team.ranking));
        }
        _sqliteManager.ReplaceSeasonTeamsFinalists(rows);
        Holder.SeasonPlayersFinalists = players;
        SaveSeasonFiles(players);
        LoadSeasonTeamsFinalistsDictionary();
        AfterSeasonFinalData();
    }

    /// <summary>Writes the players of the newest seasons to their files and removes the files of older ones.</summary>
    private static void SaveSeasonFiles(Dictionary<int, SeasonPlayersFinalistsData[]> players)
    {
        var files = DataFiles;
        foreach (var seasonId in players.Keys.OrderDescending().Take(MaxSeasonFiles))
            files.SaveData(ServerProvideDownloadIndicator.DataBase, Json.Write(players[seasonId]), SeasonFilePrefix + seasonId.ToString(CultureInfo.InvariantCulture));
        var stored = new List<(int Season, string Name)>();
        foreach (var name in files.ListData(ServerProvideDownloadIndicator.DataBase, SeasonFilePrefix))
        {
            if (int.TryParse(name.AsSpan(SeasonFilePrefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var season))
                stored.Add((season, name));
        }
        foreach (var (_, name) in stored.OrderByDescending(f => f.Season).Skip(MaxSeasonFiles))
            files.DeleteData(ServerProvideDownloadIndicator.DataBase, name);
    }

    private void AfterSeasonFinalData()
    {
        if (_seasonLoadNext)
        {
            _seasonLoadNext = false;
            GetAllSeasonInfo();
        }
        else
        {
            Hub?.ReloadSeasonFinalData();
        }
    }

    private void LoadSeasonTeamsFinalistsDictionary()
    {
        var map = new Dictionary<int, List<SeasonTeamsFinalistsData>>();
        foreach (var row in _sqliteManager.GetTableValue<SeasonTeamsFinalists>())
        {
            if (!map.TryGetValue(row.seasonId, out var list)) map[row.seasonId] = list = new List<SeasonTeamsFinalistsData>();
            list.Add(new SeasonTeamsFinalistsData(row.position, row.ranking, row.teamId));
        }
        Holder.SeasonTeamsFinalists = map;
    }

    private void GetAllSeasonInfo()
    {
        _currentReques = ServerProviderCurrentReques.GetAllSeasonInfo;
        SendStep<AllSeasonsInfoResponse>(GetAllSeasonInfoResponse, new SessionRequest(CallType.GetAllSeasonInfo, Holder.SessionId));
    }

    private void GetAllSeasonInfoResponse(AllSeasonsInfoResponse answer)
    {
        var rows = new List<AllSeasonsInfo>();
        foreach (var season in Bounded(answer.data, nameof(GetAllSeasonInfoResponse)))
            rows.Add(new AllSeasonsInfo(-1, season.seasonId, season.name, season.start, season.end));
        _sqliteManager.ReplaceAllSeasonsInfo(rows);
        Holder.AllSeasonsInfo = _sqliteManager.GetTableValue<AllSeasonsInfo>();
        GetTeamRankings();
    }

    private void GetTeamRankings()
    {
        _currentReques = ServerProviderCurrentReques.GetTeamRankings;
        SendStep<TeamRankingResponse>(GetTeamRankingsResponse, new SessionRequest(CallType.GetTeamRankings, Holder.SessionId));
    }

    private void GetTeamRankingsResponse(TeamRankingResponse answer)
    {
        // Only known teams whose rating changed need a statement: an unknown team id changes nothing anyway,
        // and a long hostile list costs no more than the team table.
        var latest = new Dictionary<int, TeamRanking>();
        foreach (var team in answer.data) latest[team.teamId] = team;
        var changed = new List<TeamRanking>();
        foreach (var row in _sqliteManager.GetTableValue<TeamsRankings>())
        {
            if (latest.Remove(row.TeamId, out var team) && team.ranking != row.Ranking) changed.Add(team);
        }
        _sqliteManager.UpdateTeamRankingsBatch(changed);
        Holder.TeamsList = _sqliteManager.GetTableValue<TeamsRankings>();
        GetCountryRankings();
    }

    private void GetCountryRankings()
    {
        if (!_initModule) Hub?.UpdateServerData(ServerDataUpdateStatus.Start);
        _currentReques = ServerProviderCurrentReques.GetCountryRankings;
        SendStep<CountryRankingResponse>(GetCountryRankingsResponse, new SessionRequest(CallType.GetCountryRankings, Holder.SessionId));
    }

    private void GetCountryRankingsResponse(CountryRankingResponse answer)
    {
        var data = Bounded(answer.data, nameof(GetCountryRankingsResponse));
        var list = new List<CountryRankings>(data.Length);
        for (var i = 0; i < data.Length; i++)
        {
            var e = data[i];
            list.Add(new CountryRankings(i + 1, e.name, e.ranking, e.position));
        }
        DataFiles.SaveData(ServerProvideDownloadIndicator.DataBase, Json.Write(list), "CountryRankings");
        // Kept for the offline case, which reads this table.
        _sqliteManager.ReplaceCountryRankings(list);
        Holder.CountrysRankings = list;
        GetWorldRankings();
    }

    private void GetWorldRankings()
    {
        _currentReques = ServerProviderCurrentReques.GetWorldRankings;
        SendStep<WorldRankingsResponse>(GetWorldRankingsResponse, new SessionRequest(CallType.GetWorldRankings, Holder.SessionId));
    }

    private void GetWorldRankingsResponse(WorldRankingsResponse answer)
    {
        var data = Bounded(answer.data, nameof(GetWorldRankingsResponse));
        var list = new List<WorldRankings>(data.Length);
        var ownIds = OwnIds();
        for (var i = 0; i < data.Length; i++)
        {
            var e = data[i];
            list.Add(new WorldRankings(i + 1, e.countryId, e.position, ownIds.Contains(e.name) ? PublicName : e.name, e.ranking));
        }
        DataFiles.SaveData(ServerProvideDownloadIndicator.DataBase, Json.Write(list), "WorldRankings");
        _sqliteManager.ReplaceWorldRankings(list);
        Holder.WorldRankings = list;
        Hub?.UpdateServerData(ServerDataUpdateStatus.End);
        if (_initModule) CompleteStartUp(startRefresh: true);
    }

    private void CompleteStartUp(bool startRefresh)
    {
        Hub?.ServerProviderInitializeComplite();
        if (startRefresh)
        {
            _lastRefreshTime = GameTime.RealtimeSinceStartup;
            // One refresh for the run, however often the chain is started again.
            _refresh ??= StartRoutine(RankingRefresh());
        }
        _initModule = false;
    }

    private IEnumerator RankingRefresh()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            var now = GameTime.RealtimeSinceStartup;
            if (now - _lastRefreshTime < _uploadTime) continue;
            _lastRefreshTime = now;
            if (!ApplicationController.IsGame) GetTeamRankings();
        }
    }

    // ---- the game's calls ----

    public void AddNewId(string facebookId, string mobileId)
    {
        _currentReques = ServerProviderCurrentReques.AddNewId;
        var request = new AddIdRequest(CallType.AddId, Holder.SessionId);
        _newId = new List<Authorization>();
        if (!string.IsNullOrEmpty(facebookId)) AddIdentity(request, new Authorization(AuthorizationType.Facebook, facebookId));
        if (!string.IsNullOrEmpty(mobileId)) AddIdentity(request, new Authorization(AuthorizationType.Mobile, mobileId));
        if (request.data.Count > 0) Send<BaseResponse>(ServerProviderCurrentReques.AddNewId, AddNewIdResponse, request);
    }

    private void AddIdentity(AddIdRequest request, Authorization identity)
    {
        request.data.Add(identity);
        _newId.Add(identity);
    }

    private void AddNewIdResponse(BaseResponse answer)
    {
        var facebook = _newId.Find(i => i.type == nameof(AuthorizationType.Facebook))?.name ?? "";
        var mobile = _newId.Find(i => i.type == nameof(AuthorizationType.Mobile));
        // The linked ids sign the player in; the name they go by stays their public one. Rankings read before the
        // link come again at the next frame, not at the next regular refresh.
        if (answer.error == 0) _lastRefreshTime = float.NegativeInfinity;
        SavePlayerIdentity(mobile?.name ?? "", facebook);
        Hub?.AddNewIdResponse(ServerProviderResponseStatus.Done);
    }

    public void ChangeCountry(int countryId)
    {
        _currentReques = ServerProviderCurrentReques.ChangeCountry;
        _newCountryId = countryId;
        Send<BaseResponse>(ServerProviderCurrentReques.ChangeCountry, ChangeCountryResponse, new ChangeCountryRequest(CallType.ChangeCountry, Holder.SessionId, countryId));
    }

    private void ChangeCountryResponse(BaseResponse answer)
    {
        var stored = StoredPlayer();
        _sqliteManager.SetPlayerInfo(new PlayerInfo(stored.id, stored.loginId, _newCountryId, stored.ranking, stored.lastEntrance));
        Holder.PlayerInformation.CountryId = _newCountryId;
        Hub?.ChangeCountryResponse(ServerProviderResponseStatus.Done);
        GetCountryRankings();
    }

    public void SetRankings(List<TeamRanking> teamRanking)
    {
        if (teamRanking is not { Count: > 0 })
        {
            Log.Error($"[{nameof(ServerProviderMainController)}][{nameof(SetRankings)}]ERROR: the list of rankings is empty; nothing is sent");
            return;
        }
        _currentReques = ServerProviderCurrentReques.SetRankings;
        _newTeamRanking = teamRanking;
        var first = teamRanking[0];
        Holder.PlayerInformation.Ranking += first.ranking;
        _sqliteManager.RaiseTeamRanking(first);
        // A question for the totals has nothing to lose. A change waits in its file, kept with what earned it, and goes
        // once that is in place.
        if (teamRanking.Count != 1 || first.ranking == 0)
        {
            SendRankings(teamRanking, null);
            return;
        }
        var report = RankingReports.Add(first.teamId, first.ranking, sending: !_reportSending.WouldWait());
        Files.AfterWrites(() => _reportSending.SendReport(report, teamRanking));
    }

    public bool DropWaiting(List<TeamRanking> teamRanking) => _reportSending.DropWaiting(teamRanking);

    public bool Refused(List<TeamRanking> teamRanking) => _reportSending.Refused(teamRanking);

    internal void SendRankings(List<TeamRanking> rankings, RankingReport? report)
    {
        var request = report is null
            ? new SetRangingRequest(CallType.SetRankings, Holder.SessionId, rankings)
            : new KeyedRankingRequest(CallType.SetRankings, Holder.SessionId, rankings, report.Key);
        Send<SetRankingResponse>(ServerProviderCurrentReques.SetRankings, answer => SetRankingsResponse(answer, rankings, report), request,
            failed: report is null ? null : failure => _reportSending.ReportFailed(report, failure));
    }

    private void SetRankingsResponse(SetRankingResponse answer, List<TeamRanking> rankings, RankingReport? report) =>
        _reportSending.SetRankingsResponse(answer, rankings, report);

    public void SetPlayerStatistic(PlayerStatistic data)
    {
        _currentReques = ServerProviderCurrentReques.SetPlayerStatistic;
        _sqliteManager.OnOneConnection(() =>
        {
            _sqliteManager.SetPlayerStatistic(data);
            Holder.PlayerStatistic = _sqliteManager.GetTableValue<PlayerStatistic>();
        });
        Hub?.SetPlayerStatisticResponse(ServerProviderResponseStatus.Done);
    }

    public void InOneTransaction(Action work) => _sqliteManager.InOneTransaction(work);

    public void ReloadSeasonFinalData()
    {
        _seasonLoadNext = false;
        GetSeasonEndTime();
    }

    // ---- failures ----

    /// <summary>
    /// A request failed. Only a failure of the chain's own current request moves the chain; one of an earlier step
    /// (the chain has moved on since) or of the online probe does not.
    /// </summary>
    private void OnRequestFailed(Sent sent, RequestFailure failure)
    {
        if (failure.Kind == RequestFailureKind.Transport) _isOffline = true;
        if (failure.TimedOut && _initModule && !_startUpTimedOut)
        {
            // One timeout per start: a server that does not answer is not waited for again step after step.
            _startUpTimedOut = true;
            Log.Warning($"[{nameof(ServerProviderMainController)}][{nameof(OnRequestFailed)}]the back-end did not answer in time; "
                + "the rest of the start-up comes from the local database");
        }
        if (!IsCurrent(sent))
        {
            if (failure.Kind == RequestFailureKind.Transport) StartProbe();
            return;
        }
        switch (failure.Kind)
        {
            case RequestFailureKind.Transport:
                TakeOfflinePath(sent.Kind);
                break;
            case RequestFailureKind.ServerError:
                OnServerError(sent, failure.Error, failure.Message);
                break;
            default:
                // A start-up must not wait for ever on an answer that cannot be used.
                if (sent.Chain && _initModule) TakeOfflinePath(sent.Kind);
                break;
        }
    }

    /// <summary>Goes on from the local database as if the request of that kind had been answered.</summary>
    private void TakeOfflinePath(ServerProviderCurrentReques kind)
    {
        _isOffline = true;
        _currentReques = ServerProviderCurrentReques.Default;
        var holder = Holder;
        switch (kind)
        {
            case ServerProviderCurrentReques.AddNewId:
                AddNewIdResponse(Unanswered);
                break;
            case ServerProviderCurrentReques.ChangeCountry:
                RecordInRequestPool(kind);
                ChangeCountryResponse(Unanswered);
                break;
            case ServerProviderCurrentReques.GetTeamRankings:
                holder.TeamsList = _sqliteManager.GetTableValue<TeamsRankings>();
                if (_initModule) CompleteStartUp(startRefresh: false);
                break;
            case ServerProviderCurrentReques.GetCountryRankings:
                holder.CountrysRankings = _sqliteManager.GetTableValue<CountryRankings>();
                // On to the world step, never back to the team step: a team step that answers and a country step
                // that fails would otherwise go round for ever.
                if (_initModule) GetWorldRankings();
                break;
            case ServerProviderCurrentReques.SetRankings:
                RecordInRequestPool(kind);
                Hub?.SetRankingsResponse(ServerProviderResponseStatus.Done);
                break;
            case ServerProviderCurrentReques.CheckVersion:
            case ServerProviderCurrentReques.LoadDataBase:
                LoadDictionary();
                CheckFirstStart();
                break;
            case ServerProviderCurrentReques.Registration:
                ApplicationController.Instance?.UiController?.ShowScreen(ScreenType.NoInternetScreen);
                break;
            case ServerProviderCurrentReques.Authorization:
                RecordInRequestPool(kind);
                GetPlayerInfo();
                break;
            case ServerProviderCurrentReques.GetWorldRankings:
                holder.WorldRankings = OwnRowRenamed(_sqliteManager.GetTableValue<WorldRankings>());
                if (_initModule) CompleteStartUp(startRefresh: true);
                Hub?.UpdateServerData(ServerDataUpdateStatus.End);
                break;
            case ServerProviderCurrentReques.GetSeasonEndTime:
                holder.SeasonEndTime = _sqliteManager.GetTableValue<SeasonEndTime>()[0];
                GetSeasonFinalData();
                break;
            case ServerProviderCurrentReques.GetSeasonFinalData:
                LoadSeasonTeamsFinalistsDictionary();
                AfterSeasonFinalData();
                break;
            case ServerProviderCurrentReques.GetAllSeasonInfo:
                holder.AllSeasonsInfo = _sqliteManager.GetTableValue<AllSeasonsInfo>();
                GetTeamRankings();
                break;
        }
        StartProbe();
    }

    private void StartProbe()
    {
        if (_probeRunning) return;
        _probeRunning = true;
        StartRoutine(OnlineProbe());
    }

    private static BaseResponse Unanswered => new() { error = -1 };

    private IEnumerator OnlineProbe()
    {
        do
        {
            CheckOnline();
            yield return Wait.Seconds(ProbeInterval);
        } while (_isOffline);
        _probeRunning = false;
    }

    private void CheckOnline() => Send<BaseResponse>(ServerProviderCurrentReques.Default, CheckOnlineResponce, new BaseRequest(CallType.Version));

    private void CheckOnlineResponce(BaseResponse answer)
    {
        if (answer.error != 0) return;
        var back = _isOffline;
        _isOffline = false;
        // What waited while the back-end was gone goes now, not at the next start, and in the order it was earned.
        if (back && !_initModule) _reportSending.SendNext();
    }

    private void OnServerError(Sent sent, int error, string message = "")
    {
        // The probe's "Version" needs no session: a 21 or 2 there says nothing about the player.
        var probe = sent.Kind == ServerProviderCurrentReques.Default;
        if (error is 21 or 2 && !probe)
        {
            if (_retriesInARow >= RetryWaits.Length)
            {
                Log.Warning($"[{nameof(ServerProviderMainController)}][{nameof(OnServerError)}]the back-end answered {error} "
                    + $"{_retriesInARow + 1} times in a row; {sent.Kind} goes on from the local database");
                TakeOfflinePath(sent.Kind);
                return;
            }
            StartRoutine(RetryAfter(RetryWaits[_retriesInARow++], sent, error));
            return;
        }
        Log.Error($"[{nameof(ServerProviderMainController)}][{nameof(OnServerError)}]ERROR: the back-end answered error {error}{(message.Length > 0 ? ": " + message : "")}");
        // A start-up must not wait for ever on an answer that will not come.
        if (sent.Chain && _initModule) TakeOfflinePath(sent.Kind);
    }

    /// <summary>
    /// A new sign-in (21) or a new registration (2) after a short wait, unless the chain has moved on meanwhile. The
    /// request answered with the error is not sent again; should the new one fail, the chain goes on as that
    /// request's failure would have taken it.
    /// </summary>
    private IEnumerator RetryAfter(float seconds, Sent sent, int error)
    {
        yield return Wait.RealSeconds(seconds);
        if (sent.Chain && sent.Id != _chainRequest) yield break;
        if (error == 21)
        {
            SendAuthorization(sent.Kind);
        }
        else
        {
            _currentReques = ServerProviderCurrentReques.Registration;
            SendStep<RegistrationResponse>(RepeatRegistration, new BaseRequest(CallType.Registration), sent.Kind);
        }
    }

    private void RepeatRegistration(RegistrationResponse answer)
    {
        Holder.SessionId = answer.sessionId;
        KeepPublicName(answer.name);
        SavePlayerIdentity("", "");
        var stored = StoredPlayer();
        _sqliteManager.SetPlayerInfo(new PlayerInfo(stored.id, answer.loginId, answer.countryId, stored.id == -1 ? 0 : stored.ranking, Now));
        _reportSending.SendWaitingReports();
        GetPlayerInfo();
    }

    private void RecordInRequestPool(ServerProviderCurrentReques kind)
    {
        if (_requestPool.Exists(r => r.name == kind)) return;
        _sqliteManager.SetRequestPool(kind);
        _requestPool = _sqliteManager.GetTableValue<RequestPool>();
    }

    // ---- steps no start-up path reaches ----

    /// <summary>Compares the server's content hashes with the stored ones and asks for the kinds that changed.</summary>
    public void LoadContent()
    {
        _currentReques = ServerProviderCurrentReques.LoadContent;
        Hub?.ServerDownloadStatus(new DownloadStatus(ServerProvideDownloadIndicator.CheckContent, 0));
        Send<AllHashResponse>(ServerProviderCurrentReques.LoadContent, LoadContentResponse, new HashRequest(CallType.Hash, HeshType.All));
    }

    private void LoadContentResponse(AllHashResponse answer)
    {
        var stored = _sqliteManager.GetTableValue<AllHashData>()[0];
        if (answer.art != stored.art)
            LoadHash(ServerProviderCurrentReques.LoadArtHash, ServerProvideDownloadIndicator.Arts, HeshType.Art);
        if (answer.sound != stored.sound)
            LoadHash(ServerProviderCurrentReques.LoadSoundHash, ServerProvideDownloadIndicator.Sounds, HeshType.Sound);
        if (answer.configs != stored.configs)
            LoadHash(ServerProviderCurrentReques.LoadConfigsHash, ServerProvideDownloadIndicator.Configs, HeshType.Configs);
    }

    private void LoadHash(ServerProviderCurrentReques kind, ServerProvideDownloadIndicator indicator, HeshType type)
    {
        _currentReques = kind;
        Hub?.ServerDownloadStatus(new DownloadStatus(indicator, 1));
        Send<HashResponse>(kind, _ => { }, new HashRequest(CallType.Hash, type));
    }

    /// <summary>Fills the holder's texts from the stored language file; the language tables always read empty.</summary>
    public void LoadLocalization()
    {
        var languages = _sqliteManager.GetTableValue<Languages>();
        var wanted = ApplicationController.Instance?.Language ?? DEFAULT_LANGUADE;
        var language = languages.Find(l => l.name == wanted) ?? languages.Find(l => l.name == DEFAULT_LANGUADE);
        if (language is null)
        {
            GameLogger.WriteError($"[{nameof(ServerProviderMainController)}][LoadDataBaseResponse]English Language not found");
        }
        else
        {
            var keys = _sqliteManager.GetTableValue<LocalizationKey>();
            if (!Json.TryRead<List<Localization>>(DataFiles.LoadData(ServerProvideDownloadIndicator.Configs, language.name), out var texts, out var error))
                Log.Error($"[{nameof(ServerProviderMainController)}][LoadDataBaseResponse]ERROR: the language file cannot be read: {error}");
            var map = new Dictionary<string, string>();
            foreach (var text in texts ?? new List<Localization>())
            {
                var key = keys.Find(k => k.keyId == text.keysId);
                if (key is null) GameLogger.WriteError($"[{nameof(ServerProviderMainController)}][LoadDataBaseResponse]Key - '{text.keysId}' not found!");
                else map[key.key] = text.data;
            }
            Holder.Languages = map;
        }
        Hub?.LocalizationIsLoad();
    }

    // ---- helpers ----

    /// <summary>A request in flight: its number, the kind whose offline path its failure takes, and whether the chain waits on it.</summary>
    private readonly record struct Sent(int Id, ServerProviderCurrentReques Kind, bool Chain);

    /// <summary>Sends a step of the chain; it becomes the chain's current request, and only its answer moves the chain.</summary>
    private void SendStep<T>(Action<T> handler, BaseRequest request, ServerProviderCurrentReques? failureKind = null) where T : BaseResponse
    {
        var sent = new Sent(++_requestCounter, failureKind ?? _currentReques, Chain: true);
        _chainRequest = sent.Id;
        if (_initModule && _startUpTimedOut)
        {
            TakeOfflinePath(sent.Kind);
            return;
        }
        Transport.SendRequest<T>(answer =>
        {
            _retriesInARow = 0;
            if (!IsCurrent(sent)) return;
            try
            {
                handler(answer);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                // Each answer is stored in one transaction, so what was stored before is whole.
                Log.Error($"[{nameof(ServerProviderMainController)}][{handler.Method.Name}]ERROR: the answer cannot be stored: {e.Message}; "
                    + "the stored data stay as they were");
                if (_initModule && sent.Id == _chainRequest) TakeOfflinePath(sent.Kind);
            }
        }, Json.Write(request), failure => OnRequestFailed(sent, failure));
    }

    /// <summary>Sends a request beside the chain: a game call or the online probe.</summary>
    /// <param name="failed">what a failure of this request undoes first, before the failure's own path</param>
    private void Send<T>(ServerProviderCurrentReques kind, Action<T> handler, BaseRequest request, Action<RequestFailure>? failed = null) where T : BaseResponse
    {
        var sent = new Sent(++_requestCounter, kind, Chain: false);
        Transport.SendRequest<T>(answer =>
        {
            // The probe's "Version" answers even where every call of the player is refused.
            if (kind != ServerProviderCurrentReques.Default) _retriesInARow = 0;
            handler(answer);
        }, Json.Write(request), failure =>
        {
            failed?.Invoke(failure);
            OnRequestFailed(sent, failure);
        });
    }

    private bool IsCurrent(Sent sent)
    {
        if (!sent.Chain || sent.Id == _chainRequest) return true;
        Log.Warning($"[{nameof(ServerProviderMainController)}][Reply]the answer to an earlier {sent.Kind} step came after the chain had moved on; it is ignored");
        return false;
    }

    private static T[] Bounded<T>(T[] rows, string step)
    {
        if (rows.Length <= MaxStoredRows) return rows;
        Log.Warning($"[{nameof(ServerProviderMainController)}][{step}]the answer lists {rows.Length} rows; the first {MaxStoredRows} are kept");
        return rows[..MaxStoredRows];
    }

    internal PlayerInfo StoredPlayer() => _sqliteManager.GetTableValue<PlayerInfo>()[0];

    /// <summary>The preference that keeps the player's public name, so it is shown offline as well.</summary>
    public const string PublicNameKey = "PLAYER_PUBLIC_NAME";

    public const int MaxPublicNameLength = 64;

    /// <summary>The name shown for a player whose back-end gives no public name (an older one): plain, and no credential.</summary>
    public const string NamelessStandIn = "Player";

    /// <summary>
    /// The name the player goes by on every screen: the public one the back-end gave, the one others see in the
    /// rankings, else a plain stand-in. The ids the player signs in with are secrets and never stand in for it.
    /// </summary>
    private static string PublicName => Preferences.GetString(PublicNameKey, "") is { Length: > 0 } name ? name : NamelessStandIn;

    /// <summary>
    /// The ids the player signs in with. An older back-end names the asking player's own world row by one of them:
    /// a credential, which no screen shows, so that row goes by the name the player is shown and is marked as theirs.
    /// </summary>
    private HashSet<string> OwnIds()
    {
        // A back-end that gives a public name names the player's row by it.
        if (Preferences.GetString(PublicNameKey, "").Length > 0) return new HashSet<string>();
        var ids = GetPlayerIdentiytData();
        var own = new HashSet<string>(StringComparer.Ordinal) { StoredPlayer().loginId, ids.MobileId, ids.FacebookId };
        own.Remove("");
        return own;
    }

    private List<WorldRankings> OwnRowRenamed(List<WorldRankings> rows)
    {
        var ownIds = OwnIds();
        if (!rows.Exists(r => ownIds.Contains(r.Name))) return rows;
        return rows.ConvertAll(r => ownIds.Contains(r.Name) ? new WorldRankings(r.Id, r.CountryId, r.Position, PublicName, r.Ranking) : r);
    }

    private void KeepPublicName(string name)
    {
        if (name.Length == 0 || name.Length > MaxPublicNameLength || !Printable(name)) return;
        if (Preferences.GetString(PublicNameKey, "") == name) return;
        Preferences.SetString(PublicNameKey, name);
        Preferences.Save();
    }

    private static bool Printable(string text)
    {
        foreach (var c in text)
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
                return false;
        return true;
    }

    private PlayerIdentiytData GetPlayerIdentiytData()
    {
        // No file is no linked id.
        if (!DataFiles.Holds(ServerProvideDownloadIndicator.DataBase, PlayerIdentityFileName)) return new PlayerIdentiytData();
        // Null when a folder in its place has been moved aside, or when it cannot be read now (a lock, its rights):
        // told either way, and a file that failed to read is left as it is, so its ids come back once it reads again.
        if (DataFiles.LoadFile(ServerProvideDownloadIndicator.DataBase, PlayerIdentityFileName
                + DataFiles.GetFileExtension(ServerProvideDownloadIndicator.DataBase)) is not { } bytes) return new PlayerIdentiytData();
        var text = global::System.Text.Encoding.UTF8.GetString(bytes);
        // The game never writes it empty: an empty file is one that lost what it held.
        if (Json.TryRead<PlayerIdentiytData>(text, out var ids, out var error) && ids is not null) return ids;
        error ??= text.Length == 0 ? "it is empty" : "it holds no identity";
        // Kept aside, so it is told once and nothing is lost when the ids are written again.
        var aside = DataFiles.SetAside(ServerProvideDownloadIndicator.DataBase, PlayerIdentityFileName);
        Log.Warning($"[{nameof(ServerProviderMainController)}][{nameof(GetPlayerIdentiytData)}]the identity file cannot be read ({error})"
            + (aside is null ? "" : $"; it is kept as '{aside}'") + " and treated as missing");
        return new PlayerIdentiytData();
    }

    private static void SavePlayerIdentity(string mobileId, string facebookId) =>
        DataFiles.SaveData(ServerProvideDownloadIndicator.DataBase,
            Json.Write(new PlayerIdentiytData { MobileId = mobileId, FacebookId = facebookId }), PlayerIdentityFileName);
}
