/*
 * Boots the client against answers that are malformed, oversized, refused, redirected or never
 * sent. The main theory picks a case by its name: a first switch sets the fault, the calls
 * expected and the time allowed, then the world boots to the start screen, and a second switch
 * checks what was kept of the answer. BootToStartScreen measures the time on the game's clock, and
 * AssertFolderWhole inspects the disk afterwards. For a back-end that stays silent,
 * SilentTransport replaces the HTTP transport and has to be ticked on every frame, or its requests
 * would never end.
 */
using System.Text;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Backend;
using SetPiece.Backend.Double;
using SetPiece.Platform.Network;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.ServerProvider;

/// <summary>
/// Start-ups against a hostile back-end: whatever it answers, a screen is reached in bounded time with a bounded
/// number of requests, and the data folder stays whole.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class HostileReplyTests
{
    /// <summary>
    /// The requests of an ordinary start, in order. Version checks after the first are filtered out
    /// before the comparison.
    /// </summary>
    private static readonly string[] Chain =
        { "Version", "Authorization", "GetSeasonEndTime", "GetSeasonFinalData", "GetAllSeasonInfo", "GetTeamRankings", "GetCountryRankings", "GetWorldRankings", "SetRankings" };

    // A refused sign-in or session: the step is refused (21), a new sign-in follows a second later, and the chain runs again from the player.
    private static readonly string[] SignedInAgain =
        { "Version", "Authorization", "GetSeasonEndTime", "Authorization", "GetSeasonEndTime", "GetSeasonFinalData", "GetAllSeasonInfo", "GetTeamRankings", "GetCountryRankings", "GetWorldRankings", "SetRankings" };

    /// <summary>
    /// Joins count pieces of JSON with commas and leaves none at the end, which would make the
    /// array invalid. The row index starts at 0.
    /// </summary>
    private static string Rows(int count, Func<int, string> row) => string.Join(",", Enumerable.Range(0, count).Select(row));

    private static string HugeFinalData()
    {
        // 300 seasons of 50 teams and 10 players: 18,000 rows in one answer.
        var text = new StringBuilder("{\"error\":0,\"data\":[");
        // 300 × (50 + 10) = 18,000 rows, well past the 10,000 the client accepts from one answer.
        // Team ids run from 1 to 9 and start over: i = 8 gives 9, i = 9 gives 1.
        for (var s = 1; s <= 300; s++)
        {
            if (s > 1) text.Append(',');
            text.Append("{\"seasonId\":").Append(s).Append(",\"teams\":[");
            text.Append(Rows(50, i => $"{{\"teamId\":{i % 9 + 1},\"position\":{i + 1},\"ranking\":{i}}}"));
            text.Append("],\"players\":[");
            text.Append(Rows(10, i => $"{{\"playerName\":\"p{i}\",\"countryId\":1,\"position\":{i + 1},\"ranking\":{i}}}"));
            text.Append("]}");
        }
        return text.Append("]}").ToString();
    }

    /// <summary>
    /// Each name must match a label in the first switch letter for letter, since that switch has no
    /// default: an unmatched name would boot without a fault. The second switch needs a label only
    /// where there is something more to check.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "null elements in the dictionaries",
        "null elements in the team rankings",
        "null elements in the country rankings",
        "null elements in the world rankings",
        "null elements in the seasons",
        "null elements in the finalists",
        "mistyped elements in the team rankings",
        "a sign-in answer without its session",
        "a sign-in answer with a mistyped session",
        "a season end time with a mistyped field",
        "a huge nested answer of finalists",
        "error 21 for ever",
        "error 2 for ever",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_answer_still_leads_to_a_screen_in_bounded_time_with_the_data_folder_whole(string hostile)
    {
        using var w = new BackendWorld();
        // A stored season with time left, so a season step taken from the database sends the countdown into no reload.
        w.Local.SetSeasonEndTime(new SeasonEndTime(-1, BackendState.DefaultCurrentSeason, 12, 5, 30));
        // Defaults for a case that delays nothing; a case overrides only what its fault changes.
        var expected = Chain;
        // Frames run while the double answers over HTTP, so the clock moves on with the machine's load as well:
        // the bounds catch a wait of the client's own (a timeout, the retries), not the double's speed.
        var least = 1.2f; // the start screen's own wait
        var most = 15f;
        var faults = w.Server.Faults;
        switch (hostile)
        {
            case "null elements in the dictionaries":
                // A database version other than the client's makes it ask for the dictionaries,
                // which it otherwise skips. The extra call comes right after Version.
                w.Server.State.Edit(s => s.DbVersion = "2026.8");
                // Holds two null countries and one null team, which gives the 3 elements named in
                // the log line checked below.
                faults.On("GetDictionaries", Fault.Answer("""
                    {"error":0,"countrysList":[null,{"id":1,"name":"Argentina","description":""},null],
                     "teamsList":[{"id":1,"name":"Argentina","ranking":5,"shortName":"ARG","difficulty":1},null]}
                    """));
                expected = Chain.Take(1).Append("GetDictionaries").Concat(Chain.Skip(1)).ToArray();
                break;
            case "null elements in the team rankings":
                faults.On("GetTeamRankings", Fault.Answer("""{"error":0,"data":[null,{"teamId":5,"ranking":777},null]}"""));
                break;
            case "null elements in the country rankings":
                faults.On("GetCountryRankings", Fault.Answer("""{"error":0,"data":[null,{"name":"Chile","ranking":3,"position":1},null]}"""));
                break;
            case "null elements in the world rankings":
                faults.On("GetWorldRankings", Fault.Answer("""{"error":0,"data":[null,{"countryId":7,"position":1,"name":"x","ranking":9}]}"""));
                break;
            case "null elements in the seasons":
                faults.On("GetAllSeasonInfo", Fault.Answer("""{"error":0,"data":[null,{"seasonId":8,"name":"S8","start":"a","end":"b"},null]}"""));
                break;
            case "null elements in the finalists":
                faults.On("GetSeasonFinalData", Fault.Answer("""
                    {"error":0,"data":[null,{"seasonId":2,"teams":[null,{"teamId":3,"position":1,"ranking":9}],"players":[null,{"playerName":"ace"}]}]}
                    """));
                break;
            case "mistyped elements in the team rankings":
                // Three elements do not fit: the one whose id is the word "five", the bare 7 and
                // the "x". The row for team 5 between them must still be applied.
                faults.On("GetTeamRankings", Fault.Answer("""{"error":0,"data":[{"teamId":"five","ranking":1},7,{"teamId":5,"ranking":778},"x"]}"""));
                break;
            case "a sign-in answer without its session":
                // The answer reports success but carries no session, so the next step is refused
                // and the client signs in again. The fault hits only the first sign-in; the second
                // one works, and the chain runs through.
                faults.On("Authorization", Fault.Error(0));
                expected = SignedInAgain;
                least = 2.2f; // a second before the new sign-in
                break;
            case "a sign-in answer with a mistyped session":
                faults.On("Authorization", Fault.Answer("""{"error":0,"sessionId":5}"""));
                expected = SignedInAgain;
                least = 2.2f; // a second before the new sign-in
                break;
            case "a season end time with a mistyped field":
                faults.On("GetSeasonEndTime", Fault.Answer("""{"error":0,"days":"many"}"""));
                break;
            case "a huge nested answer of finalists":
                faults.On("GetSeasonFinalData", Fault.Answer(HugeFinalData()));
                break;
            case "error 21 for ever":
                // Every call is refused, so the first sign-in and the three new ones all fail.
                // Each later step is then tried once and its stored data used instead; the country
                // and world rankings are not asked for.
                faults.OnEvery(Fault.Error(21));
                // Three new sign-ins 1, 2 and 4 s apart, then every step goes on from the database.
                expected = new[] { "Version", "Authorization", "Authorization", "Authorization", "Authorization",
                    "GetSeasonEndTime", "GetSeasonFinalData", "GetAllSeasonInfo", "GetTeamRankings", "SetRankings" };
                // The waits add up to 1 + 2 + 4 = 7 s, and the start screen's own 1.2 s makes 8.2.
                // In the same way the single new sign-in above gives 1 + 1.2 = 2.2.
                least = 8.2f; // 1 + 2 + 4 s before the three new sign-ins or registrations
                most = 25f;
                break;
            case "error 2 for ever":
                faults.OnEvery(Fault.Error(2));
                // Here the refusal leads to registrations instead of sign-ins: three of them, then
                // one Authorization, before the steps go on from the database.
                expected = new[] { "Version", "Registration", "Registration", "Registration", "Authorization",
                    "GetSeasonEndTime", "GetSeasonFinalData", "GetAllSeasonInfo", "GetTeamRankings", "SetRankings" };
                least = 8.2f; // 1 + 2 + 4 s before the three new sign-ins or registrations
                most = 25f;
                break;
        }
        // Taken before the boot, so files added to or removed from the read-only folder show up in
        // the comparison later.
        var shipped = Shipped();

        var took = BootToStartScreen(w);
        w.Settle();

        Assert.InRange(took, least, most);
        // Keeps the first call and drops each later Version, whose number and place among the
        // other calls are not part of the expected order.
        Assert.Equal(expected, w.Server.Calls.Where((call, i) => i == 0 || call != "Version"));
        // Start-up is announced once, even when the chain had to run again.
        Assert.Equal(1, w.Events.Count(e => e == "ServerProviderInitializeComplite"));
        AssertFolderWhole(w, shipped);
        var holder = BackendWorld.Holder;
        switch (hostile)
        {
            case "null elements in the dictionaries":
                // The sound elements are kept and the nulls skipped: one bad element does not cost
                // the whole list.
                Assert.Equal(new[] { "Argentina" }, holder.CountrysList.Select(c => c.name));
                Assert.Equal(new[] { "Argentina" }, holder.TeamsList.Select(t => t.Name));
                Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("(DictionaryResponse) lists 3 elements that are null or do not fit"));
                break;
            case "null elements in the team rankings":
                Assert.Equal(777, holder.TeamsList.Single(t => t.TeamId == 5).Ranking);
                break;
            case "mistyped elements in the team rankings":
                Assert.Equal(778, holder.TeamsList.Single(t => t.TeamId == 5).Ranking);
                Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("(TeamRankingResponse) lists 3 elements that are null or do not fit"));
                break;
            case "null elements in the country rankings":
                Assert.Equal("Chile", Assert.Single(holder.CountrysRankings).Name);
                break;
            case "null elements in the world rankings":
                Assert.Equal(9, Assert.Single(holder.WorldRankings).Ranking);
                break;
            case "null elements in the seasons":
                Assert.Equal(8, Assert.Single(holder.AllSeasonsInfo).SeasonId);
                break;
            case "null elements in the finalists":
                Assert.Equal(3, Assert.Single(holder.SeasonTeamsFinalists[2]).teamId);
                Assert.Equal("ace", Assert.Single(holder.SeasonPlayersFinalists[2]).playerName);
                break;
            case "a season end time with a mistyped field":
                Assert.Equal(12, holder.SeasonEndTime.Days); // refused: the stored end time stays
                break;
            case "a huge nested answer of finalists":
                // Part of the answer is stored and the rest cut off: at least one row, but no more
                // than the limit. The season files must reach their own limit exactly, as the
                // answer has far more seasons than that.
                Assert.InRange(ShippedDataBase.Count(ShippedDataBase.WritablePath, "SeasonTeamsFinalists"), 1, ServerProviderMainControllerBounds.Rows);
                Assert.Equal(ServerProviderMainControllerBounds.SeasonFiles,
                    Directory.GetFiles(Path.Combine(DataFolders.Writable, "DataBase"), "Season_*.dbf").Length);
                Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("the answer holds more than 10000 rows"));
                break;
            case "error 21 for ever":
            case "error 2 for ever":
                // The stored login survives repeated refusals, even where error 2 led to
                // registrations.
                Assert.Equal(BackendWorld.StoredLogin, w.Local.GetTableValue<PlayerInfo>()[0].loginId); // nobody was signed out
                Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("times in a row;"));
                break;
        }
    }

    [Fact]
    public void A_redirect_is_a_failed_request_and_the_identity_goes_nowhere_else()
    {
        // A second back-end at another address. If the client followed the redirect, the sign-in
        // request would show up in its received list.
        using var elsewhere = BackendDouble.Start();
        using var w = new BackendWorld();
        w.Server.Faults.On("Authorization", Fault.Redirect(elsewhere.Url));
        BootToStartScreen(w);
        w.Settle();

        Assert.Empty(elsewhere.Received);
        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("[RequestCoroutine]ERROR:HTTP/1.1 307"));
        // The redirected sign-in gives no session, so the calls are the same as after an answer
        // without one.
        Assert.Equal(SignedInAgain, w.Server.Calls.Where((call, i) => i == 0 || call != "Version"));
    }

    /// <summary>Real seconds of the injected clock from boot until the start screen shows.</summary>
    private static float BootToStartScreen(BackendWorld w, Action? everyFrame = null)
    {
        var start = GameTime.RealtimeSinceStartup;
        w.Boot();
        // The callback runs before the screen is looked at, each time the condition is tested. The
        // message is put together only after Until has returned, so it lists the events up to the
        // moment the wait ended.
        Assert.True(w.Until(() =>
        {
            everyFrame?.Invoke();
            return BackendWorld.Shown(ScreenType.Start);
        }), "no screen; events: " + string.Join(", ", w.Events));
        return GameTime.RealtimeSinceStartup - start;
    }

    /// <summary>
    /// Sorted because the file system promises no order. Only the paths are compared, not the
    /// contents.
    /// </summary>
    private static string[] Shipped() => Directory.GetFiles(DataFolders.ReadOnly, "*", SearchOption.AllDirectories).Order().ToArray();

    /// <summary>
    /// The database opens and passes its check, the records decode, nothing was written outside the writable folder
    /// and its size is bounded.
    /// </summary>
    internal static void AssertFolderWhole(BackendWorld w, string[] shipped)
    {
        Assert.True(w.Local.IsCurrentDataBase());
        Assert.Equal(shipped, Shipped());
        var files = Directory.GetFiles(DataFolders.Writable, "*", SearchOption.AllDirectories);
        // 8L << 20 is 8,388,608 bytes, or 8 MiB, for all files together; the lower bound of 1
        // catches an emptied folder.
        Assert.InRange(files.Sum(f => new FileInfo(f).Length), 1, 8L << 20);
        // A .tmp file left here would mean that a write had not been completed.
        Assert.DoesNotContain(files, f => f.EndsWith(".tmp", StringComparison.Ordinal));
        // Looks only at records directly in the writable folder. Loading as object lets one loop
        // take records of different types.
        foreach (var record in Directory.GetFiles(DataFolders.Writable, "*.binary")) Assert.NotNull(Records.Load<object>(record));
    }

    [Fact]
    public void A_server_that_never_answers_costs_one_timeout_per_start()
    {
        using var w = new BackendWorld();
        var silent = new SilentTransport(timeout: 30f);
        // The transport is static, so it must be replaced after the world is set up and before the
        // boot sends its first request.
        WebRequest.Transport = silent;

        // Tick is what makes the silent requests time out, so it is passed in to run while the
        // boot is waiting.
        var took = BootToStartScreen(w, silent.Tick);

        // The upper bound leaves 3 s for the rest of the start. A second step waiting for its own
        // timeout would bring the time to 60 s or more.
        Assert.InRange(took, 30f, 33f); // one timeout, then the rest from the database
        // The chain's version, then only the probe's and the ranking post: no step waits again.
        Assert.Equal(new[] { "SetRankings", "Version" }, silent.Calls.Skip(1).Order());
        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("the back-end did not answer in time"));

        // The next start waits once again, not once per step.
        w.Restart();
        // Now the version is answered at once, so it is the sign-in that runs into the timeout.
        // After that the chain asks for nothing more, as the missing GetSeasonEndTime shows.
        silent = new SilentTransport(timeout: 30f, answerVersion: true);
        WebRequest.Transport = silent;
        took = BootToStartScreen(w, silent.Tick);
        Assert.InRange(took, 30f, 33f);
        Assert.Equal(new[] { "Version", "Authorization" }, silent.Calls.Take(2));
        Assert.DoesNotContain("GetSeasonEndTime", silent.Calls);
    }

    /// <summary>A back-end that never answers (optionally but the version): each request fails once its timeout has passed on the injected clock.</summary>
    private sealed class SilentTransport : IWebTransport
    {
        private readonly float _timeout;
        private readonly bool _answerVersion;
        /// <summary>
        /// Requests without an answer, each with the time it was sent and the callback that ends
        /// it.
        /// </summary>
        private readonly List<(float Sent, Action<WebResult> Finished)> _waiting = new();

        public SilentTransport(float timeout, bool answerVersion = false)
        {
            _timeout = timeout;
            _answerVersion = answerVersion;
        }

        public List<string> Calls { get; } = new();

        public void Send(WebRequest request, Action<WebResult> finished)
        {
            // The name of the call is read from the form's JSON. A request without a form value is
            // read as an empty object, so it is recorded too.
            var call = JsonBody.Read<Assets.Content.Scripts.System.ServerProvider.ServerRequest.BaseRequest>(request.FormValue ?? "{}").call;
            Calls.Add(call);
            // The call has already been added to the list, so a count of 1 means the very first
            // request; later version checks stay unanswered. The answer is given inside Send
            // itself, and its database version is the default one, so no dictionaries are asked
            // for.
            if (_answerVersion && call == "Version" && Calls.Count == 1)
                finished(WebResult.Success($$"""{"error":0,"db":"{{BackendState.DefaultDbVersion}}","cont":"","build":1,"critical":false}"""));
            else _waiting.Add((GameTime.RealtimeSinceStartup, finished));
        }

        public void Tick()
        {
            var now = GameTime.RealtimeSinceStartup;
            // ToList takes a copy, because the loop removes entries and a callback may send a new
            // request, which adds one. Changing the list while walking it would throw.
            foreach (var w in _waiting.Where(w => now - w.Sent >= _timeout).ToList())
            {
                // Removed before its callback runs, so a request ends only once, even if the
                // callback leads to another Tick.
                _waiting.Remove(w);
                w.Finished(WebResult.Timeout("Request timeout: no complete answer within 30 s"));
            }
        }
    }
}

/// <summary>
/// Takes the limits from the controller, so the checks on rows and season files follow when those
/// change. The log line expected for the huge answer spells out 10000 and has to be changed by
/// hand, and HugeFinalData must stay larger than both limits for its case to mean anything.
/// </summary>
internal static class ServerProviderMainControllerBounds
{
    public const int Rows = Assets.Content.Scripts.System.ServerProvider.ServerProviderMainController.MaxRowsPerReply;
    public const int SeasonFiles = Assets.Content.Scripts.System.ServerProvider.ServerProviderMainController.MaxSeasonFiles;
}
