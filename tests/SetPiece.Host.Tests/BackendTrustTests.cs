using System.Net.Http;
using System.Text.Json.Nodes;
using SetPiece.Backend;
using SetPiece.Platform.Logging;

namespace SetPiece.Host.Tests;

/// <summary>Over HTTP, one player cannot sign in as, rename, or rank another, nor flood the world or the rankings.</summary>
[Collection(HostCollection.Name)]
public sealed class BackendTrustTests : IAsyncLifetime
{
    private static readonly DateTime Now = new(2030, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    private readonly HttpClient _http = new();
    private readonly List<string> _warnings = new();
    private readonly ListSink _sink;
    private BackendServer _server = null!;

    public BackendTrustTests() => _sink = new ListSink(_warnings);

    public async Task InitializeAsync()
    {
        Log.AddSink(_sink);
        _server = await BackendServer.StartAsync(new BackendService(BackendState.CreateDefault(() => Now, 7)));
    }

    public async Task DisposeAsync()
    {
        Log.RemoveSink(_sink);
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private async Task<JsonObject> Call(string json)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = json });
        using var answer = await _http.PostAsync(_server.Url, form);
        return (JsonObject)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
    }

    private async Task<(string Login, string Session)> Register()
    {
        var r = await Call("""{"call":"Registration"}""");
        return ((string)r["loginId"]!, (string)r["sessionId"]!);
    }

    private Task<JsonObject> AddMobile(string session, string name) =>
        Call(new JsonObject { ["call"] = "AddId", ["sessionId"] = session, ["data"] = new JsonArray(new JsonObject { ["type"] = "Mobile", ["name"] = name }) }.ToJsonString());

    private string World() => _server.Service.State.Read(s => string.Join(";",
        s.Players.Select(p => $"{p.LoginId},{p.CountryId},{p.Ranking},{string.Join("+", p.Identities)}")
            .Concat(s.Teams.Select(t => $"{t.Id}:{t.Ranking}"))));

    [Fact]
    public async Task Login_ids_are_unguessable_and_no_reply_to_another_player_reveals_one()
    {
        var (victim, victimSession) = await Register();
        var (_, attacker) = await Register();
        Assert.Matches("^[0-9a-f]{32}$", victim);
        Assert.Equal(0, (int)(await Call($$"""{"call":"SetRankings","sessionId":"{{victimSession}}","data":[{"teamId":4,"ranking":9999}]}"""))["error"]!);

        // The old counter's ids open nothing.
        foreach (var guess in new[] { "100001", "100002", "900001" })
            Assert.Equal(CallHandlers.UnknownAccount, (int)(await Call($$"""{"call":"Authorization","check":false,"data":[{"type":"Login","name":"{{guess}}"}]}"""))["error"]!);

        var number = _server.Service.State.FindPlayer(victim)!.Number;
        foreach (var call in new[] { "GetWorldRankings", "GetCountryRankings", "GetSeasonFinalData", "GetTeamRankings" })
        {
            var reply = (await Call($$"""{"call":"{{call}}","sessionId":"{{attacker}}"}""")).ToJsonString();
            Assert.DoesNotContain(victim, reply);
        }
        var seenByOther = (await Call($$"""{"call":"GetWorldRankings","sessionId":"{{attacker}}"}"""))["data"]!.AsArray();
        Assert.Equal("player" + number, (string)seenByOther[0]!["name"]!);
        // The player's own game knows them by their login id until a games-service name is linked: their own row says so.
        var seenBySelf = (await Call($$"""{"call":"GetWorldRankings","sessionId":"{{victimSession}}"}"""))["data"]!.AsArray();
        Assert.Equal(victim, (string)seenBySelf[0]!["name"]!);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "another's games-service id", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"victim-gs"}]}""" },
        { "another's public name", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"$victimName"}]}""" },
        { "a rival's name", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"striker77"}]}""" },
        { "a public name still to be handed out", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"player999999"}]}""" },
        { "a Login identity", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Login","name":"$victim"}]}""" },
        { "points above one match's", """{"call":"SetRankings","sessionId":"$attacker","data":[{"teamId":4,"ranking":10001}]}""" },
        { "a price above any", """{"call":"SetRankings","sessionId":"$attacker","data":[{"teamId":4,"ranking":-10001}]}""" },
        { "more entries than a match reports", """{"call":"SetRankings","sessionId":"$attacker","data":[{"teamId":4,"ranking":10},{"teamId":4,"ranking":10}]}""" },
        { "a control character", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"bad\u001b[2Jname"}]}""" },
        { "a bidirectional override", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"abc\u202Egnp.exe"}]}""" },
        { "an isolate", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"\u2067name"}]}""" },
        { "a broken surrogate", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"x\ud800y"}]}""" },
        { "an overlong name", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"$long"}]}""" },
        { "a made-up session", """{"call":"SetRankings","sessionId":"00000000000000000000000000000001","data":[{"teamId":4,"ranking":10}]}""" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_acting_beyond_its_own_player_or_one_match_is_refused_and_changes_nothing(string what, string template)
    {
        var (victim, victimSession) = await Register();
        Assert.Equal(0, (int)(await AddMobile(victimSession, "victim-gs"))["error"]!);
        var (_, attacker) = await Register();
        var before = World();
        var json = template.Replace("$attacker", attacker).Replace("$victimName", _server.Service.State.FindPlayer(victim)!.PublicName)
            .Replace("$victim", victim).Replace("$long", new string('n', CallHandlers.MaxNameLength + 1));

        var reply = await Call(json);

        Assert.NotEqual(0, (int)reply["error"]!);
        Assert.Equal(before, World());
        if (!what.Contains("session", StringComparison.Ordinal)) Assert.Contains(_warnings, w => w.Contains("refused", StringComparison.Ordinal));
        // The victim still signs in with what they linked, and it opens their account alone.
        var back = await Call("""{"call":"Authorization","check":false,"data":[{"type":"Mobile","name":"victim-gs"}]}""");
        Assert.Equal(0, (int)back["error"]!);
        var mine = (await Call($$"""{"call":"GetWorldRankings","sessionId":"{{back["sessionId"]}}"}"""))["data"]!.AsArray();
        Assert.Contains(mine, r => (string)r!["name"]! == "victim-gs");
    }

    [Fact]
    public async Task A_session_changes_its_own_player_only_and_a_hostile_but_printable_name_is_kept_as_sent()
    {
        var (other, _) = await Register();
        var (me, session) = await Register();
        var otherBefore = _server.Service.State.Read(s => (s.FindPlayer(other)!.Ranking, s.FindPlayer(other)!.CountryId));

        Assert.Equal(0, (int)(await AddMobile(session, "[red]Boss[/] ' OR 1=1 --"))["error"]!);
        Assert.Equal(0, (int)(await Call($$"""{"call":"ChangeCountry","sessionId":"{{session}}","countryId":3}"""))["error"]!);
        var ranked = await Call($$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":4,"ranking":10000}]}""");
        Assert.Equal(10000, (int)ranked["playerRanking"]!);

        var mine = _server.Service.State.FindPlayer(me)!;
        Assert.Equal(("[red]Boss[/] ' OR 1=1 --", 3, 10000), (mine.OwnName, mine.CountryId, mine.Ranking));
        Assert.Equal(otherBefore, _server.Service.State.Read(s => (s.FindPlayer(other)!.Ranking, s.FindPlayer(other)!.CountryId)));
        // Others see the public name, not the linked one.
        var (_, third) = await Register();
        var rows = (await Call($$"""{"call":"GetWorldRankings","sessionId":"{{third}}"}"""))["data"]!.AsArray();
        Assert.Equal(mine.PublicName, (string)rows[0]!["name"]!);
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level >= LogLevel.Warning) lock (lines) lines.Add(entry.Message);
        }
    }
}
