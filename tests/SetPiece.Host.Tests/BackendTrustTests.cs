/*
 * Drives a backend server over HTTP posts and checks which requests it refuses, how many points
 * and registrations it accepts, and what it logs. xUnit builds a new instance for each test case,
 * so each case has its own server, state, clock and message lists. The usual path is to register,
 * use the returned session in further calls, then compare the reply with the state read directly
 * from the server object. Time passes for that server only when a test moves its clock field. Two
 * tests instead start the backend as a separate process, because they check its command line, its
 * environment and its output.
 */
using System.Net.Http;
using System.Text.Json.Nodes;
using SetPiece.Backend;
using SetPiece.Platform.Logging;

namespace SetPiece.Host.Tests;

/// <summary>Over HTTP, one player cannot sign in as, rename, or rank another, nor flood the world or the rankings.</summary>
[Collection(HostCollection.Name)]
public sealed class BackendTrustTests : IAsyncLifetime
{
    /// <summary>
    /// A fixed UTC start, so that no limit counted over time depends on when the tests run.
    /// </summary>
    private static readonly DateTime Now = new(2030, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The clock of the servers started here: their state is given a lambda that reads this field,
    /// so assigning it moves a running server's time at once. While it stands still, a whole flood
    /// falls in the same instant.
    /// </summary>
    private DateTime _now = Now;

    private readonly HttpClient _http = new();
    private readonly List<string> _warnings = new();
    private readonly List<string> _infos = new();
    /// <summary>
    /// Kept in a field because the same instance that was added to the log must be handed back for
    /// removal.
    /// </summary>
    private readonly ListSink _sink;
    private BackendServer _server = null!;

    /// <summary>
    /// The sink writes into the two lists the tests read, so a message can be asserted as soon as
    /// it has been logged.
    /// </summary>
    public BackendTrustTests() => _sink = new ListSink(_warnings, _infos);

    public async Task InitializeAsync()
    {
        // Added before the server starts, so that messages logged during its start are caught too.
        Log.AddSink(_sink);
        _server = await BackendServer.StartAsync(new BackendService(BackendState.CreateDefault(() => _now, 7)));
    }

    public async Task DisposeAsync()
    {
        // The log is reached through static calls and outlives this instance; a sink left there
        // would go on filling the lists of a finished test.
        Log.RemoveSink(_sink);
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Posts the JSON as the form field "data" and parses the body whatever the HTTP status is. The
    /// caller judges the outcome by the reply's "error", where 0 is success. The text goes out as
    /// given, so a test can send JSON that no serializer would write.
    /// </summary>
    private async Task<JsonObject> Call(string json)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = json });
        using var answer = await _http.PostAsync(_server.Url, form);
        return (JsonObject)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Creates an account through the public call and returns both its secrets: the login id that
    /// signs in, and the session that later calls carry. The new player is the last in the state's
    /// list until another registers, which is what lets tests find it as Players[^1].
    /// </summary>
    private async Task<(string Login, string Session)> Register()
    {
        var r = await Call("""{"call":"Registration"}""");
        return ((string)r["loginId"]!, (string)r["sessionId"]!);
    }

    /// <summary>
    /// Links a Mobile identity to the session's player. The request is built from JSON nodes, so
    /// quotes and other special characters in the name are escaped rather than breaking the text.
    /// </summary>
    private Task<JsonObject> AddMobile(string session, string name) =>
        Call(new JsonObject { ["call"] = "AddId", ["sessionId"] = session, ["data"] = new JsonArray(new JsonObject { ["type"] = "Mobile", ["name"] = name }) }.ToJsonString());

    /// <summary>
    /// Flattens players and teams into one string, within a single Read, so that two snapshots can
    /// be compared with one assertion. A changed country, ranking, identity or team total shows up,
    /// and so does an added player. Sessions are not part of it.
    /// </summary>
    private string World() => _server.Service.State.Read(s => string.Join(";",
        s.Players.Select(p => $"{p.LoginId},{p.CountryId},{p.Ranking},{string.Join("+", p.Identities)}")
            .Concat(s.Teams.Select(t => $"{t.Id}:{t.Ranking}"))));

    /// <summary>
    /// Checks both halves of the promise: the id has the form of 32 lowercase hex digits, and the
    /// ranking replies sent to another player do not contain it. Those replies name the player by
    /// "player" and a number instead.
    /// </summary>
    [Fact]
    public async Task Login_ids_are_unguessable_and_no_reply_to_another_player_reveals_one()
    {
        var (victim, victimSession) = await Register();
        var (_, attacker) = await Register();
        Assert.Matches("^[0-9a-f]{32}$", victim);
        // The 1000 points put the victim at the top of the world ranking, which is why row 0 is
        // read as theirs below. They also give the ranking replies something to leak.
        Assert.Equal(0, (int)(await Call($$"""{"call":"SetRankings","sessionId":"{{victimSession}}","data":[{"teamId":4,"ranking":1000}]}"""))["error"]!);

        // The old counter's ids open nothing.
        foreach (var guess in new[] { "100001", "100002", "900001" })
            Assert.Equal(CallHandlers.UnknownAccount, (int)(await Call($$"""{"call":"Authorization","check":false,"data":[{"type":"Login","name":"{{guess}}"}]}"""))["error"]!);

        // Read from the state and not from a reply, so the expected public name does not depend on
        // the answers being tested.
        var number = _server.Service.State.FindPlayer(victim)!.Number;
        foreach (var call in new[] { "GetWorldRankings", "GetCountryRankings", "GetSeasonFinalData", "GetTeamRankings" })
        {
            var reply = (await Call($$"""{"call":"{{call}}","sessionId":"{{attacker}}"}""")).ToJsonString();
            Assert.DoesNotContain(victim, reply);
        }
        var seenByOther = (await Call($$"""{"call":"GetWorldRankings","sessionId":"{{attacker}}"}"""))["data"]!.AsArray();
        Assert.Equal("player" + number, (string)seenByOther[0]!["name"]!);
        // The player's own row carries the public name too, the one their sign-in gave them.
        var seenBySelf = (await Call($$"""{"call":"GetWorldRankings","sessionId":"{{victimSession}}"}"""))["data"]!.AsArray();
        Assert.Equal("player" + number, (string)seenBySelf[0]!["name"]!);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "another's games-service id", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"victim-gs"}]}""" },
        { "another's public name", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"$victimName"}]}""" },
        { "a rival's name", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"striker77"}]}""" },
        { "a public name still to be handed out", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Mobile","name":"player999999"}]}""" },
        { "a Login identity", """{"call":"AddId","sessionId":"$attacker","data":[{"type":"Login","name":"$victim"}]}""" },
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
        // The victim gets a linked name and 30 points first, so that there is an identity to steal
        // and a total to disturb.
        var (victim, victimSession) = await Register();
        Assert.Equal(0, (int)(await AddMobile(victimSession, "victim-gs"))["error"]!);
        Assert.Equal(0, (int)(await Rank(victimSession, 30))["error"]!);
        var (_, attacker) = await Register();
        // Taken after the attacker has registered, since that adds a player and would make the
        // snapshots differ by itself.
        var before = World();
        // $victimName has to be replaced before $victim, which is its prefix. The other way round,
        // "$victimName" would become the login id followed by "Name" and the case would test a
        // different string. $long becomes one character more than the longest name allowed, the
        // smallest length that must fail.
        var json = template.Replace("$attacker", attacker).Replace("$victimName", _server.Service.State.FindPlayer(victim)!.PublicName)
            .Replace("$victim", victim).Replace("$long", new string('n', CallHandlers.MaxNameLength + 1));

        var reply = await Call(json);

        Assert.NotEqual(0, (int)reply["error"]!);
        Assert.Equal(before, World());
        // The made-up session is the one case whose label holds "session"; no warning is demanded
        // for it. The other cases must leave a line with "refused".
        if (!what.Contains("session", StringComparison.Ordinal)) Assert.Contains(_warnings, w => w.Contains("refused", StringComparison.Ordinal));
        // The victim still signs in with what they linked, and it opens their account alone.
        var back = await Call("""{"call":"Authorization","check":false,"data":[{"type":"Mobile","name":"victim-gs"}]}""");
        Assert.Equal(0, (int)back["error"]!);
        Assert.Equal(_server.Service.State.FindPlayer(victim)!.PublicName, (string)back["name"]!);
        // Reporting 0 points leaves the total as it is and returns it, so an answer of 30 shows
        // that the session belongs to the victim's account.
        Assert.Equal(30, (int)(await Rank((string)back["sessionId"]!, 0))["playerRanking"]!);
    }

    /// <summary>
    /// Reports one result for the session's player and for a team. A negative number of points is a
    /// price to be paid. A report beyond the limits still answers with error 0 but carries
    /// "refused", so callers must look at that field and not at the error alone.
    /// </summary>
    private Task<JsonObject> Rank(string session, int points, int team = 4) =>
        Call($$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":{{team}},"ranking":{{points}}}]}""");

    /// <summary>One online cup of level <paramref name="level"/> won: six matches reported half a minute apart, then the final's reward and its advert.</summary>
    private async Task<int> WinCup(string session, int level)
    {
        for (var match = 0; match < BackendLimits.MatchesPerLevel; match++)
        {
            // Moves the clock before each report, so a cup of six matches takes three minutes of
            // server time.
            _now = _now.AddSeconds(30);
            Assert.Null((await Rank(session, 0))["refused"]);
        }
        // The final pays the reward times the level, and the advert adds the remaining factor
        // minus one. Together they make reward × factor × level, which is 700 at level 1 and 1,400
        // at level 2. The clock does not move between the two reports, so both must be accepted in
        // the same instant.
        var final = await Rank(session, BackendLimits.CupReward * level);
        var advert = await Rank(session, BackendLimits.CupReward * level * (BackendLimits.MaxAdvertFactor - 1));
        Assert.Null(final["refused"]);
        Assert.Null(advert["refused"]);
        return (int)advert["playerRanking"]!;
    }

    /// <summary>
    /// Tests the limit from both sides: honest play at the highest rate must pass without a
    /// refusal, and a flood must be cut off with the player's and the team's totals still in step.
    /// The honest cups come first, so the flood meets an account with a high level.
    /// </summary>
    [Fact]
    public async Task Every_cup_the_rules_can_pay_is_taken_and_a_flood_is_refused_with_the_totals_kept()
    {
        var (_, session) = await Register();
        // The first cup with its advert, 700, is taken at once after its final; so is every later one, up to a level-17 final's 11,900.
        var total = 0;
        for (var level = 1; level <= 17; level++)
        {
            // The expected total is summed here independently of the server. The levels 1 to 17
            // add up to 153, and 153 × 700 gives the 107,100 checked after the loop.
            total += BackendLimits.CupReward * BackendLimits.MaxAdvertFactor * level;
            Assert.Equal(total, await WinCup(session, level));
        }
        Assert.Equal(107_100, total);

        // A flood in the same second: refused beyond what one final and its advert at the level held could come to, each answer with the kept totals.
        var argentina = _server.Service.State.FindTeam(7)!.Ranking;
        // Both team totals are noted after the cups and before the flood, so later differences
        // come from the flood alone.
        var team = _server.Service.State.FindTeam(4)!.Ranking;
        var refused = 0;
        for (var i = 0; i < 300; i++)
        {
            var reply = await Rank(session, 10_000);
            // A refused report is not an error: the reply must still carry the totals that were
            // kept, which are compared with the state just below. Both totals are taken in one
            // Read so that they belong together.
            Assert.Equal(0, (int)reply["error"]!);
            if (reply["refused"] is not null)
            {
                refused++;
                Assert.Equal(_server.Service.State.Read(s => (s.Players[^1].Ranking, s.FindTeam(4)!.Ranking)), ((int)reply["playerRanking"]!, (int)reply["teamRanking"]!));
            }
        }
        // What the flood did get through, measured from the state. The bound uses the level the
        // player holds now, after any accepted report has been added.
        var gained = _server.Service.State.Players[^1].Ranking - total;
        Assert.InRange(gained, 0, BackendLimits.CupAllowance(CallHandlers.LevelOf(_server.Service.State.Players[^1])));
        // Leaves room for two accepted reports at most, one for a final and one for its advert.
        Assert.True(refused >= 298, $"{refused} of 300 refused");
        // The team must have gained exactly what the player gained; a report counted for one and
        // refused for the other would show here.
        Assert.Equal(team + gained, _server.Service.State.FindTeam(4)!.Ranking);
        // The player holds at least 107,100 points at this moment, yet each price of 10,000 must
        // be refused and leave the other team's total untouched.
        for (var i = 0; i < 100; i++) Assert.NotNull((await Rank(session, -10_000, team: 7))["refused"]);
        Assert.Equal(argentina, _server.Service.State.FindTeam(7)!.Ranking);

        // A fresh player's flood is bounded by the level a fresh account is allowed; a price beyond the player's own points is refused.
        var (_, fresh) = await Register();
        // Individual replies are ignored here; only the sum that got through matters. The lower
        // bound of 1 in the next check makes sure the limit does not shut out a fresh player
        // altogether.
        for (var i = 0; i < 300; i++) await Rank(fresh, 1_000);
        Assert.InRange(_server.Service.State.Players[^1].Ranking, 1, (int)BackendLimits.CupAllowance(1 + BackendLimits.SlackLevels) + BackendLimits.OtherRewards);
        // One point above the highest price, the smallest overcharge there is.
        Assert.NotNull((await Rank(fresh, -BackendLimits.MaxPrice - 1, team: 7))["refused"]);
        // Pays the highest price until less than one such price is left. The count is kept
        // locally, which works because each payment is asserted to be accepted. With points for
        // two and a half prices, the loop pays twice and the next payment must fail for want of
        // points.
        for (var left = _server.Service.State.Players[^1].Ranking; left >= BackendLimits.MaxPrice; left -= BackendLimits.MaxPrice)
            Assert.Null((await Rank(fresh, -BackendLimits.MaxPrice, team: 7))["refused"]);
        Assert.NotNull((await Rank(fresh, -BackendLimits.MaxPrice, team: 7))["refused"]);
        // Hundreds of reports were sent for this player while the clock stood still, and they may
        // leave one line between them. Warnings and infos are searched together, so a second line
        // at either level fails the test.
        Assert.Single(_warnings.Concat(_infos), l => l.Contains("[SetRankings]refused for " + _server.Service.State.Players[^1].PublicName, StringComparison.Ordinal));
    }

    /// <summary>
    /// The request is written as text because a JsonObject cannot hold the same key twice. It is
    /// posted without the Call helper since the HTTP status matters too: it must be 200, with the
    /// failure told in the body like other malformed requests.
    /// </summary>
    [Fact]
    public async Task A_key_given_twice_is_answered_as_any_malformed_request()
    {
        var (_, session) = await Register();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["data"] = $$"""{"call":"GetTeamRankings","sessionId":"{{session}}","sessionId":"{{session}}"}""",
        });
        using var answer = await _http.PostAsync(_server.Url, form);
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        var reply = (JsonObject)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        Assert.Equal(CallHandlers.GenericError, (int)reply["error"]!);
    }

    /// <summary>
    /// Covers the count and its logging in one test because both depend on how a source address is
    /// grouped: the loopback range as one host, an IPv6 address by its /64, another IPv4 address by
    /// itself.
    /// </summary>
    [Fact]
    public async Task Registrations_are_counted_per_host_and_each_source_is_logged_once_a_minute()
    {
        // Forty loopback addresses are one host.
        var accepted = 0;
        for (var i = 0; i < 40; i++)
        {
            using var from = From(System.Net.IPAddress.Parse($"127.0.0.{i + 2}"));
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = """{"call":"Registration"}""" });
            using var answer = await from.PostAsync(_server.Url, form);
            if ((int)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["error"]! == 0) accepted++;
        }
        Assert.Equal(new BackendLimits().RegistrationsPerAddress, accepted);

        // An IPv6 host holds a /64: its addresses share one count, the next /64 has its own.
        string Register6(string address) => _server.Service.Answer("Registration", new JsonObject { ["call"] = "Registration" }, address)["error"]!.ToString();
        // These calls go straight to the service with the address as an argument, so the machine
        // needs no such IPv6 addresses. The hex format gives ::1 to ::28, which is 40 addresses in
        // one /64.
        var results = Enumerable.Range(1, 40).Select(i => Register6($"2001:db8:1:2::{i:x}")).ToList();
        Assert.Equal(new BackendLimits().RegistrationsPerAddress, results.Count(r => r == "0"));
        Assert.Equal("0", Register6("2001:db8:1:3::1"));
        Assert.Equal("0", Register6("10.0.0.7"));

        // Each source was refused many times but may have one warning, and the line names the
        // group and not the single address.
        Assert.Single(_warnings, l => l.Contains("[Registration]refused from loopback", StringComparison.Ordinal));
        Assert.Single(_warnings, l => l.Contains("[Registration]refused from 2001:db8:1:2::/64", StringComparison.Ordinal));
        // One minute later the registrations are still used up, so this request is refused as
        // well, but the source may be logged again. The count of its lines goes from one to two.
        _now = _now.AddMinutes(1);
        Register6("2001:db8:1:2::99");
        Assert.Equal(2, _warnings.Count(l => l.Contains("[Registration]refused from 2001:db8:1:2::/64", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The requests come from loopback. If that is trusted, the 40 forwarded addresses have a count
    /// each and all register, while the 25 sharing one address stop at 20. If it is not, the header
    /// is ignored and all 65 requests share the count of the loopback host: 20 of the first 40
    /// register and none of the last 25.
    /// </summary>
    public static TheoryData<string[], int, int> Proxies => new()
    {
        // the proxies trusted; of 40 players each forwarded from an address of their own, and of 25 forwarded last from one, how many register
        { ["127.0.0.0/8"], 40, 20 },
        { ["127.0.0.1"], 40, 20 },
        { [], 20, 0 },
        { ["10.0.0.0/8"], 20, 0 },
    };

    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task Registrations_are_counted_per_forwarded_address_from_a_trusted_proxy_only(string[] trusted, int ownAddresses, int oneAddress)
    {
        // A second server beside the one from the set-up, since the proxies are fixed when a
        // server starts. It has a state of its own but shares the clock and the log sink.
        await using var server = await BackendServer.StartAsync(new BackendService(BackendState.CreateDefault(() => _now, 7)), trustedProxies: trusted);
        // Returns 1 for an accepted registration and 0 for a refused one, so the loops can simply
        // add up the results.
        async Task<int> Register(string forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server.Url)
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = """{"call":"Registration"}""" }),
            };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var answer = await _http.SendAsync(request);
            return (int)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["error"]! == 0 ? 1 : 0;
        }

        var own = 0;
        for (var i = 0; i < 40; i++) own += await Register($"203.0.113.{i + 1}");
        // The proxy adds the address it saw last: what the client wrote before it is the client's own to forge.
        var one = 0;
        // The first address differs each time and the last stays the same. Counting by the first
        // would let all 25 register.
        for (var i = 0; i < 25; i++) one += await Register($"10.9.9.{i + 1}, 198.51.100.9");

        Assert.Equal((ownAddresses, oneAddress), (own, one));
        // The warning has to name the forwarded address, which the server knows only when it
        // accepted the header. Otherwise no line may mention it.
        Assert.Equal(trusted.Length > 0 && ownAddresses == 40, _warnings.Any(l => l.Contains("[Registration]refused from 198.51.100.9", StringComparison.Ordinal)));
    }

    /// <summary>
    /// 24 players are enough to tell the cases apart, as one shared count stops at 20. The row with
    /// ::/0 warns although it does not help the IPv4 loopback peer: its header stays ignored, so 20
    /// register.
    /// </summary>
    public static TheoryData<string[], int, bool> ProgramProxies => new()
    {
        // the program's --trusted-proxy values; of 24 players each forwarded from an address of their own, how many register; whether it warns
        { [], 20, false },
        { ["0.0.0.0/0"], 24, true },
        { ["::/0"], 20, true },
        { ["127.0.0.1"], 24, false },
    };

    [Theory]
    [MemberData(nameof(ProgramProxies))]
    public async Task The_program_trusts_the_proxies_named_alone_whatever_the_environment_says_and_warns_of_a_proxy_at_every_address(
        string[] trusted, int registered, bool warns)
    {
        // The dotnet command line sets this variable to its own executable, so the program runs on
        // the same installation as the tests. Without it, dotnet is looked up on the path.
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SetPiece.Backend.dll"));
        foreach (var proxy in trusted)
        {
            start.ArgumentList.Add("--trusted-proxy");
            start.ArgumentList.Add(proxy);
        }
        // The framework's switch for running behind a proxy would trust every peer's header.
        start.Environment["ASPNETCORE_FORWARDEDHEADERS_ENABLED"] = "true";
        using var program = System.Diagnostics.Process.Start(start)!;
        var own = 0;
        try
        {
            var url = "";
            // Reads the output until a line shows the address, which is also the sign that the
            // program can be called. The port is taken from there and not assumed. When the output
            // ends first, the program has stopped, and its error output becomes the exception's
            // message.
            while (url.Length == 0)
                url = System.Text.RegularExpressions.Regex.Match(program.StandardOutput.ReadLine() ?? throw new InvalidOperationException(program.StandardError.ReadToEnd()),
                    @"http://127\.0\.0\.1:\d+/api/").Value;
            for (var i = 0; i < 24; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url)
                {
                    Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = """{"call":"Registration"}""" }),
                };
                request.Headers.Add("X-Forwarded-For", $"203.0.113.{i + 1}");
                using var answer = await _http.SendAsync(request);
                if ((int)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["error"]! == 0) own++;
            }
        }
        finally
        {
            // In a finally block so that a failed request leaves no process behind. The program
            // would not end by itself, and reading its error output to the end below needs it to
            // have ended.
            program.Kill();
            program.WaitForExit();
        }
        var errors = program.StandardError.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(registered, own);
        // Counts the lines, so a warning that is missing and one that is repeated both fail.
        Assert.Equal(warns ? 1 : 0, errors.Count(l => l.StartsWith("warning: --trusted-proxy ", StringComparison.Ordinal) && l.Contains("trusts every peer", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The program reads no settings file: started in a folder with folders below it and its state file there, it
    /// watches none of them, though the environment asks the host to reload its settings on change.
    /// </summary>
    [Fact]
    public void The_program_watches_no_folder_of_the_one_it_is_started_in()
    {
        // The check reads /proc, which other systems lack in this form; there the test ends
        // without having checked anything.
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder();
        // Gives each of four folders another one inside, so that a recursive watch of the start
        // folder would have several folders to register.
        for (var i = 0; i < 4; i++) folder.File($"part-{i}/inner/notes.txt", "text");
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder.Path,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SetPiece.Backend.dll"));
        start.ArgumentList.Add("--state");
        // A relative path, which places the state file in the start folder.
        start.ArgumentList.Add("backend.db");
        start.Environment["DOTNET_hostBuilder__reloadConfigOnChange"] = "true";
        using var program = System.Diagnostics.Process.Start(start)!;
        try
        {
            // Waits for the line that says the server is listening, so the host has been built and
            // its settings read before the watches are counted.
            while (!(program.StandardOutput.ReadLine() ?? throw new InvalidOperationException(program.StandardError.ReadToEnd())).Contains("listening", StringComparison.Ordinal))
            {
            }
            // Each watch of an inotify descriptor is a line of its own in the descriptor's information.
            var watches = Directory.GetFiles($"/proc/{program.Id}/fdinfo")
                .Sum(f => File.ReadLines(f).Count(l => l.StartsWith("inotify ", StringComparison.Ordinal)));
            Assert.Equal(0, watches);
        }
        finally
        {
            // The process is ended here, before the using declarations dispose the folder it was
            // started in.
            program.Kill();
            program.WaitForExit();
        }
    }

    /// <summary>
    /// Calls the service directly with a chosen address, which gives the test two sources without a
    /// network. Each of the 500 answers must still be the error; only the log lines are limited,
    /// one per source and minute.
    /// </summary>
    [Fact]
    public void A_flood_of_refused_sign_ins_from_one_source_is_logged_once_a_minute()
    {
        // A sign-in with an empty list of identities, which has nothing to sign in with and is
        // answered with the general error.
        var bad = new JsonObject { ["check"] = false, ["data"] = new JsonArray() };
        void Flood(string address)
        {
            // Sends a fresh copy each time, so no request can depend on what an earlier one did to
            // the object.
            for (var i = 0; i < 500; i++)
                Assert.Equal(CallHandlers.GenericError, (int)_server.Service.Answer("Authorization", bad.DeepClone().AsObject(), address)["error"]!);
        }

        Flood("203.0.113.5");
        Assert.Equal(1, _warnings.Count(l => l.Contains("[Authorization]refused", StringComparison.Ordinal)));
        Flood("203.0.113.6"); // another source has its own line
        Assert.Equal(2, _warnings.Count(l => l.Contains("[Authorization]refused", StringComparison.Ordinal)));
        // Moves time by exactly one minute, the shortest step after which the first source must be
        // logged again.
        _now = _now.AddMinutes(1);
        Flood("203.0.113.5");
        Assert.Equal(3, _warnings.Count(l => l.Contains("[Authorization]refused", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Builds a client whose connections leave from the given local address, which HttpClient has
    /// no plain setting for. Port 0 lets the system pick a free one. The stream owns the socket, so
    /// closing the connection closes the socket too.
    /// </summary>
    private static HttpClient From(System.Net.IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            socket.Bind(new System.Net.IPEndPoint(local, 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    });

    /// <summary>
    /// Separates two promises: calls made with a session reach that player alone, and an odd name
    /// made of printable characters is stored unchanged. The name mixes markup and a piece of SQL,
    /// so anything that interprets or escapes it on the way in would alter it.
    /// </summary>
    [Fact]
    public async Task A_session_changes_its_own_player_only_and_a_hostile_but_printable_name_is_kept_as_sent()
    {
        var (other, _) = await Register();
        var (me, session) = await Register();
        // Taken before the three changes made with the other session and compared with the same
        // values after them.
        var otherBefore = _server.Service.State.Read(s => (s.FindPlayer(other)!.Ranking, s.FindPlayer(other)!.CountryId));

        Assert.Equal(0, (int)(await AddMobile(session, "[red]Boss[/] ' OR 1=1 --"))["error"]!);
        Assert.Equal(0, (int)(await Call($$"""{"call":"ChangeCountry","sessionId":"{{session}}","countryId":3}"""))["error"]!);
        var ranked = await Call($$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":4,"ranking":1000}]}""");
        Assert.Equal(1000, (int)ranked["playerRanking"]!);

        var mine = _server.Service.State.FindPlayer(me)!;
        // Single also fails if the account has a second identity, so the linked name must be the
        // one entry in the list.
        Assert.Equal((new Identity("Mobile", "[red]Boss[/] ' OR 1=1 --"), 3, 1000), (mine.Identities.Single(), mine.CountryId, mine.Ranking));
        Assert.Equal(otherBefore, _server.Service.State.Read(s => (s.FindPlayer(other)!.Ranking, s.FindPlayer(other)!.CountryId)));
        // Others see the public name, not the linked one.
        var (_, third) = await Register();
        // Asked for by a third player, so the row is what a stranger sees. The 1000 points put the
        // renamed player in row 0.
        var rows = (await Call($$"""{"call":"GetWorldRankings","sessionId":"{{third}}"}"""))["data"]!.AsArray();
        Assert.Equal(mine.PublicName, (string)rows[0]!["name"]!);
    }

    /// <summary>
    /// Sorts messages by level: warnings and anything more severe go to the first list, the rest to
    /// the second. Requests are handled on server threads that may log at the same time, so each
    /// list is locked while it grows.
    /// </summary>
    private sealed class ListSink(List<string> warnings, List<string> infos) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            var lines = entry.Level >= LogLevel.Warning ? warnings : infos;
            lock (lines) lines.Add(entry.Message);
        }
    }
}
