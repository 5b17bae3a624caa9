/*
 * Checks the backend double by posting JSON calls to it and comparing the replies with the state
 * and the call log it keeps. Post sends one call and returns the raw status and text, and Call
 * builds on it for replies that are JSON objects. A session comes from Registration or
 * Authorization and has to be passed on in the calls that need one. Faults are armed before the
 * call they are to spoil. xUnit makes a new instance of the class for each test, so sessions,
 * faults and the call log do not carry over, while the HTTP client is shared.
 */
using System.Net;
using System.Text.Json.Nodes;
using SetPiece.Backend;
using SetPiece.Backend.Double;

namespace SetPiece.Game.Tests.ServerProvider;

/// <summary>The double itself, over HTTP: the integration tests lean on its sessions and its switches.</summary>
public sealed class BackendDoubleTests : IDisposable
{
    /// <summary>
    /// The long timeout keeps slow replies from failing by themselves; the hanging case brings its
    /// own short one.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly BackendDouble _backend = BackendDouble.Start();

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// The JSON travels as the single form field "data". The status is returned unchecked and the
    /// body unparsed, so that spoiled replies can be compared exactly.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Text)> Post(string json)
    {
        using var response = await Http.PostAsync(_backend.Url, new FormUrlEncodedContent([new("data", json)]));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Only for replies that hold a JSON object: an empty body fails in Parse, and a "null" body
    /// gives no object to index. Such cases go through Post.
    /// </summary>
    private async Task<JsonObject> Call(string json) => (JsonObject)JsonNode.Parse((await Post(json)).Text)!;

    [Fact]
    public async Task A_registered_player_signs_in_by_login_and_uses_the_session()
    {
        var registered = await Call("""{"call":"Registration"}""");
        Assert.Equal(0, (int)registered["error"]!);
        var login = (string)registered["loginId"]!;
        Assert.Matches("^[0-9a-f]{32}$", login); // 128 random bits, not a counter

        // Error 21 answers a missing session here and an expired one below; error 2 answers a
        // login nobody has.
        Assert.Equal(21, (int)(await Call("""{"call":"GetTeamRankings","sessionId":null}"""))["error"]!);
        Assert.Equal(2, (int)(await Call("""{"call":"Authorization","data":[{"type":"Login","name":"nobody"}],"check":false}"""))["error"]!);
        // In these strings single braces are plain JSON, and only the doubled ones insert a value.
        var signedIn = await Call($$"""{"call":"Authorization","data":[{"type":"Login","name":"{{login}}"}],"check":false}""");
        var session = (string)signedIn["sessionId"]!;

        var set = await Call($$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":2,"ranking":30}]}""");
        // The reply gives both rankings as 30, and the team's is also read from the double's
        // state, which shows that it was stored and not merely echoed.
        Assert.Equal((0, 30, _backend.State.FindTeam(2)!.Ranking), ((int)set["error"]!, (int)set["playerRanking"]!, (int)set["teamRanking"]!));
        Assert.Equal(0, (int)(await Call($$"""{"call":"AddId","sessionId":"{{session}}","data":[{"type":"Mobile","name":"striker"}]}"""))["error"]!);
        Assert.Equal(0, (int)(await Call($$"""{"call":"ChangeCountry","sessionId":"{{session}}","countryId":3}"""))["error"]!);
        var world = await Call($$"""{"call":"GetWorldRankings","sessionId":"{{session}}"}""");
        Assert.Equal(_backend.State.FindPlayer(login)!.PublicName, (string)registered["name"]!);
        // Single fails on no match as well as on several, so the player is listed exactly once,
        // with the country 3 and ranking 30 set above.
        var me = world["data"]!.AsArray().Single(e => (string)e!["name"]! == (string)registered["name"]!)!;
        Assert.Equal((3, 30), ((int)me["countryId"]!, (int)me["ranking"]!));
        var byMobile = await Call("""{"call":"Authorization","data":[{"type":"Mobile","name":"striker"}],"check":false}""");
        Assert.Equal(0, (int)byMobile["error"]!);

        _backend.State.ExpireSessions();
        Assert.Equal(21, (int)(await Call($$"""{"call":"GetSeasonEndTime","sessionId":"{{session}}"}"""))["error"]!);
        // Refused calls are logged too: the first Authorization failed with 2 and the last call
        // with 21, yet both stand in their place in the order.
        Assert.Equal(new[] { "Registration", "GetTeamRankings", "Authorization", "Authorization", "SetRankings", "AddId", "ChangeCountry",
            "GetWorldRankings", "Authorization", "GetSeasonEndTime" }, _backend.Calls);
        Assert.All(_backend.Received, r => Assert.Equal(new[] { "data" }, r.FormKeys));
    }

    [Fact]
    public async Task Every_call_answers_with_error_zero_and_its_keys()
    {
        // The registration reply already carries a session, so no sign-in is needed.
        var session = (string)(await Call("""{"call":"Registration"}"""))["sessionId"]!;
        (string Call, string[] Keys)[] calls =
        {
            ("Version", new[] { "db", "cont", "build", "critical" }),
            ("GetDictionaries", new[] { "continentsList", "countrysList", "continents", "teamsList", "languagesList", "localizationKeyList",
                "localizationsList", "tournaments", "tournamentsList" }),
            ("GetSeasonEndTime", new[] { "seasonId", "days", "hours", "minutes" }),
            ("GetSeasonFinalData", new[] { "data" }),
            ("GetAllSeasonInfo", new[] { "data" }),
            ("GetTeamRankings", new[] { "data" }),
            ("GetCountryRankings", new[] { "data" }),
            ("GetWorldRankings", new[] { "data" }),
        };
        foreach (var (call, keys) in calls)
        {
            var reply = await Call($$"""{"call":"{{call}}","sessionId":"{{session}}"}""");
            Assert.Equal(0, (int)reply["error"]!);
            // Only the presence of each key is checked; values and further keys are left open.
            Assert.All(keys, k => Assert.True(reply.ContainsKey(k), $"{call} lacks {k}"));
        }
        Assert.Equal("art-1", (string)(await Call("""{"call":"Hash","type":"All"}"""))["art"]!);
        // The key here is "Data" with a capital, and the lookup minds the case.
        Assert.Empty((await Call("""{"call":"Hash","type":"Art"}"""))["Data"]!.AsArray());
        // An unknown call and text that is no JSON both get a regular reply with error 1.
        Assert.Equal(1, (int)(await Call("""{"call":"Default"}"""))["error"]!);
        Assert.Equal(1, (int)(await Call("not json"))["error"]!);
    }

    [Fact]
    public async Task Switches_spoil_the_chosen_call_as_often_as_asked()
    {
        // Faults are counted for each call name. Version fails twice even with Registration calls
        // in between and succeeds the third time; Registration, armed without a count, fails once.
        _backend.Faults.On("Version", Fault.Error(7), times: 2);
        _backend.Faults.On("Registration", Fault.ErrorCapitalised(21));
        Assert.Equal("""{"error":7}""", (await Post("""{"call":"Version"}""")).Text);
        Assert.Equal("""{"Error":21}""", (await Post("""{"call":"Registration"}""")).Text);
        Assert.Equal(0, (int)(await Call("""{"call":"Registration"}"""))["error"]!);
        Assert.Equal("""{"error":7}""", (await Post("""{"call":"Version"}""")).Text);
        Assert.Equal(0, (int)(await Call("""{"call":"Version"}"""))["error"]!);

        (Fault Fault, string Body)[] bodies =
        {
            (Fault.EmptyBody, ""),
            (Fault.NullBody, "null"),
            (Fault.BrokenJson, """{"error":0,"data":[{"teamId":"""),
        };
        // The status stays 200 and only the body is spoiled. Each fault is used up by its one
        // request, so the next round starts fresh.
        foreach (var (fault, body) in bodies)
        {
            _backend.Faults.On("Version", fault);
            Assert.Equal((HttpStatusCode.OK, body), await Post("""{"call":"Version"}"""));
        }
        _backend.Faults.On("Version", Fault.MissingError);
        Assert.False((await Call("""{"call":"Version"}""")).ContainsKey("error"));
        _backend.Faults.On("Version", Fault.Status(503));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Post("""{"call":"Version"}""")).Status);
        // The connection ends without a reply, so the client throws and there is no status to
        // compare.
        _backend.Faults.On("Version", Fault.Drop);
        await Assert.ThrowsAsync<HttpRequestException>(() => Post("""{"call":"Version"}"""));

        _backend.Faults.On("Version", Fault.Slow(TimeSpan.FromMilliseconds(300)));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(0, (int)(await Call("""{"call":"Version"}"""))["error"]!);
        // The limit is 50 ms below the 300 ms delay, to allow for coarse timers. The slow reply is
        // otherwise a normal one.
        Assert.True(watch.ElapsedMilliseconds >= 250);

        // This fault names no call and is not used up, so it lasts until Clear; without that, the
        // final call would hang too. The short timeout turns the hang into a cancellation after
        // 300 ms.
        _backend.Faults.OnEvery(Fault.Hang);
        using var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() =>
            quick.PostAsync(_backend.Url, new FormUrlEncodedContent([new("data", """{"call":"Version"}""")])));
        _backend.Faults.Clear();
        Assert.Equal(0, (int)(await Call("""{"call":"Version"}"""))["error"]!);
    }
}
