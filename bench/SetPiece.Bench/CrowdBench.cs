using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using SetPiece.Backend;

namespace SetPiece.Bench;

/// <summary>
/// A crowd on the back-end: many clients at once, each looping a registration, a ranking change and the three
/// rankings reads in turn, for a while; prints requests per second (overall and per tenth of the run) and the
/// latencies' p50 and p99, then the time of each rankings read in a world of 100,000 players and of the two writes.
/// Against the program at a loopback URL, or a server started here on a fresh state file of 4,000 players with no
/// bound on registrations. Loopback only, at most 1,000 clients for at most 600 s.
/// </summary>
public static class CrowdBench
{
    public const int MaxClients = 1_000;
    public const int MaxSeconds = 600;
    public const int StartPlayers = 4_000;
    public const int FullWorld = 100_000;

    public static async Task Run(TextWriter output, int clients, int seconds, string? url)
    {
        string? folder;
        BackendServer? server;
        (url, server, folder) = await Target(clients, seconds, url, BackendLimits.Unbounded, null).ConfigureAwait(false);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { Timeout = TimeSpan.FromSeconds(30) };
        // A few seconds of the same traffic first, uncounted: the server's code is compiled and its pools filled.
        await Crowd(http, url, clients, TimeSpan.FromSeconds(WarmUpSeconds), null).ConfigureAwait(false);
        var run = await Crowd(http, url, clients, TimeSpan.FromSeconds(seconds), output).ConfigureAwait(false);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clients} clients for {seconds} s against {url} (after {WarmUpSeconds} s uncounted)"));
        await Report(output, seconds, run, server, folder).ConfigureAwait(false);
        Reads(output, FullWorld);
        Writes(output, StartPlayers);
    }

    /// <summary>Registered players of every country, with ratings, as if they had played.</summary>
    private static void Seed(BackendService service, int players)
    {
        var state = service.State;
        var random = new Random(7);
        state.Edit(s =>
        {
            var countries = s.Countries.Select(c => c.Id).ToArray();
            for (var i = s.Players.Count; i < players; i++) s.AddPlayer(countryId: countries[random.Next(countries.Length)], ranking: random.Next(0, 5_000));
        });
        service.Store?.Commit(state);
    }

    /// <summary>Each rankings read, answered in a world of <paramref name="players"/> players: median and p99 of 200 answers.</summary>
    private static void Reads(TextWriter output, int players)
    {
        var inv = CultureInfo.InvariantCulture;
        using var service = new BackendService(BackendState.CreateDefault(() => DateTime.UtcNow, BackendState.DefaultSeasonDays), null, BackendLimits.Unbounded);
        Seed(service, players);
        var session = (string)JsonNode.Parse(service.Answer("""{"call":"Registration"}"""))!["sessionId"]!;
        var parts = new List<string>();
        foreach (var call in ReadCalls)
        {
            var json = $$"""{"call":"{{call}}","sessionId":"{{session}}"}""";
            var times = new double[200];
            for (var i = -20; i < times.Length; i++)
            {
                // A change between reads, as in play: nothing read may be kept from the read before.
                service.Answer($$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":4,"ranking":0}]}""");
                var watch = Stopwatch.StartNew();
                service.Answer(json);
                if (i >= 0) times[i] = watch.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            parts.Add(string.Create(inv, $"{call} {times[times.Length / 2]:F2} ms (p99 {times[times.Length * 99 / 100]:F2})"));
        }
        output.WriteLine(string.Create(inv, $"reads at {service.State.Players.Count:N0} players: {string.Join(", ", parts)}"));
    }

    /// <summary>A registration and a ranking change on a state file of <paramref name="players"/> players: medians of 500.</summary>
    private static void Writes(TextWriter output, int players)
    {
        var folder = Directory.CreateTempSubdirectory("SetPiece-crowd-").FullName;
        try
        {
            using var service = BackendService.Open(Path.Combine(folder, "writes.db"), () => DateTime.UtcNow, limits: BackendLimits.Unbounded);
            Seed(service, players);
            var registrations = new double[500];
            var rankings = new double[500];
            for (var i = -50; i < registrations.Length; i++)
            {
                var watch = Stopwatch.StartNew();
                var session = (string)JsonNode.Parse(service.Answer("""{"call":"Registration"}"""))!["sessionId"]!;
                var registered = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                service.Answer($$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":4,"ranking":1}]}""");
                if (i < 0) continue;
                registrations[i] = registered;
                rankings[i] = watch.Elapsed.TotalMilliseconds;
            }
            Array.Sort(registrations);
            Array.Sort(rankings);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"writes kept in the state file at {players:N0} players: Registration {registrations[250]:F2} ms, SetRankings {rankings[250]:F2} ms (medians)"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public const int WarmUpSeconds = 5;

    /// <summary>The proxy the clients stand behind: the bench itself, on the loopback.</summary>
    public const string Proxy = "127.0.0.1";

    /// <summary>
    /// A crowd behind a trusted proxy: each client forwarded from an address of its own (a header only; every
    /// request goes to the loopback), registered once under the bound on registrations in force, then looping a
    /// ranking change, the three rankings reads and a sign-in. Against the program at a loopback URL (started with
    /// <c>--trusted-proxy 127.0.0.1</c>), or a server started here on a fresh state file of 4,000 players.
    /// </summary>
    /// <remarks>
    /// With <paramref name="reportEverySeconds"/> above 0 a client sends its ranking change at most once in that time,
    /// as an honest game does (one a match), and goes on with the rest of the loop meanwhile.
    /// </remarks>
    public static async Task RunProxied(TextWriter output, int clients, int seconds, string? url, int reportEverySeconds = 0)
    {
        string? folder;
        BackendServer? server;
        (url, server, folder) = await Target(clients, seconds, url, null, [Proxy]).ConfigureAwait(false);
        var inv = CultureInfo.InvariantCulture;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { Timeout = TimeSpan.FromSeconds(30) };
        // Addresses of the range kept for benchmarks, written in the header alone.
        string Forwarded(int client) => string.Create(inv, $"198.18.{client / 250}.{client % 250 + 1}");

        // Registrations are timed apart from the mix; one that fails counts as not registered.
        var registrations = new Tally(clients, TimeSpan.MaxValue);
        var watch = Stopwatch.StartNew();
        var accounts = await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            var r = await registrations.Post(http, url, c, """{"call":"Registration"}""", Forwarded(c), whole: true).ConfigureAwait(false);
            return r?["loginId"] is JsonValue login && r["sessionId"] is JsonValue session ? ((string)login!, (string)session!) : (null, null);
        })).ConfigureAwait(false);
        var registering = watch.Elapsed.TotalSeconds;
        var registered = accounts.Count(a => a.Item1 is not null);

        var every = TimeSpan.FromSeconds(reportEverySeconds);
        await ProxiedMix(http, url, accounts, Forwarded, TimeSpan.FromSeconds(WarmUpSeconds), every).ConfigureAwait(false);
        var run = await ProxiedMix(http, url, accounts, Forwarded, TimeSpan.FromSeconds(seconds), every).ConfigureAwait(false);
        var rate = reportEverySeconds > 0 ? string.Create(inv, $", a ranking change at most every {reportEverySeconds} s a client") : "";
        output.WriteLine(string.Create(inv, $"{clients} clients behind a trusted proxy, each forwarded from its own address, for {seconds} s against {url} (after {WarmUpSeconds} s uncounted){rate}"));
        output.WriteLine(string.Create(inv, $"ranking changes: {run.Reports} ({run.Reports / (double)seconds:F0}/s)"));
        output.WriteLine(string.Create(inv, $"registered once each: {registered} of {clients} in {registering:F2} s"));
        await Report(output, seconds, (run.Slices, run.Latencies, run.Errors), server, folder).ConfigureAwait(false);
    }

    /// <summary>Each registered client in turn: a ranking change, the three rankings reads, and a sign-in whose session it goes on with.</summary>
    private static async Task<(long[] Slices, double[] Latencies, long Errors, long Reports)> ProxiedMix(HttpClient http, string url,
        (string? Login, string? Session)[] accounts, Func<int, string> forwarded, TimeSpan end, TimeSpan reportEvery)
    {
        var tally = new Tally(accounts.Length, end);
        Task<JsonObject?> Post(int client, string json, bool whole = false) => tally.Post(http, url, client, json, forwarded(client), whole);
        long reports = 0;

        var loops = Enumerable.Range(0, accounts.Length).Select(c => Task.Run(async () =>
        {
            if (accounts[c].Login is not { } login) return;
            var signIn = $$"""{"call":"Authorization","check":false,"data":[{"type":"Login","name":"{{login}}"}]}""";
            var lastReport = Stopwatch.StartNew();
            var first = true;
            while (tally.Running)
            {
                var session = accounts[c].Session;
                if (first || lastReport.Elapsed >= reportEvery)
                {
                    first = false;
                    lastReport.Restart();
                    Interlocked.Increment(ref reports);
                    await Post(c, $$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":4,"ranking":1}]}""").ConfigureAwait(false);
                }
                foreach (var read in ReadCalls)
                    await Post(c, $$"""{"call":"{{read}}","sessionId":"{{session}}"}""").ConfigureAwait(false);
                if ((await Post(c, signIn, whole: true).ConfigureAwait(false))?["sessionId"] is JsonValue next) accounts[c].Session = (string)next!;
            }
        })).ToArray();
        await Task.WhenAll(loops).ConfigureAwait(false);
        var (slices, latencies, errors) = tally.Result();
        return (slices, latencies, errors, reports);
    }

    /// <summary>A crowd's figures (requests per second, latencies, errors), then the server started here stopped and its folder removed.</summary>
    private static async Task Report(TextWriter output, int seconds, (long[] Slices, double[] Latencies, long Errors) run, BackendServer? server, string? folder)
    {
        var inv = CultureInfo.InvariantCulture;
        var (slices, all, errors) = run;
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        output.WriteLine(string.Create(inv, $"requests/s: {slices.Sum() / (double)seconds:F0} overall; per tenth of the run: {string.Join(" ", slices.Select(n => (n / (seconds / 10.0)).ToString("F0", inv)))}"));
        output.WriteLine(string.Create(inv, $"latency ms: p50 {P(0.50):F1}, p99 {P(0.99):F1}, max {all.LastOrDefault():F1}; error replies or failed requests: {errors}"));
        if (server is not null)
        {
            output.WriteLine(string.Create(inv, $"players: {server.Service.State.Players.Count}; working set {Environment.WorkingSet / (1024 * 1024)} MiB; server GC {System.Runtime.GCSettings.IsServerGC}"));
            var service = server.Service;
            await server.DisposeAsync().ConfigureAwait(false);
            service.Dispose();
            Directory.Delete(folder!, recursive: true);
        }
    }

    /// <summary>
    /// The server a crowd goes to: the loopback URL given, or one started here on a fresh state file of
    /// <see cref="StartPlayers"/> players (its folder to remove afterwards).
    /// </summary>
    private static async Task<(string Url, BackendServer? Server, string? Folder)> Target(int clients, int seconds, string? url,
        BackendLimits? limits, IReadOnlyCollection<string>? trustedProxies)
    {
        if (clients is < 1 or > MaxClients || seconds is < 1 or > MaxSeconds)
            throw new ArgumentOutOfRangeException(nameof(clients), $"1 to {MaxClients} clients for 1 to {MaxSeconds} s");
        if (url is not null)
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback
                ? (url, null, null)
                : throw new ArgumentException($"the crowd goes to a loopback address only, not '{url}'", nameof(url));
        var folder = Directory.CreateTempSubdirectory("SetPiece-crowd-").FullName;
        var service = BackendService.Open(Path.Combine(folder, "crowd.db"), () => DateTime.UtcNow, limits: limits);
        Seed(service, StartPlayers);
        var server = await BackendServer.StartAsync(service, trustedProxies: trustedProxies).ConfigureAwait(false);
        return (server.Url, server, folder);
    }

    /// <summary>The reply's top-level "error", -1 when it has none.</summary>
    private static int ErrorOf(byte[] body)
    {
        var reader = new System.Text.Json.Utf8JsonReader(body);
        if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject) return -1;
        while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
        {
            var isError = reader.ValueTextEquals("error");
            if (!reader.Read()) return -1;
            if (isError) return reader.TokenType == System.Text.Json.JsonTokenType.Number && reader.TryGetInt32(out var e) ? e : -1;
            reader.Skip();
        }
        return -1;
    }

    private static readonly string[] ReadCalls = { "GetTeamRankings", "GetCountryRankings", "GetWorldRankings" };

    private static async Task<(long[] Slices, double[] Latencies, long Errors)> Crowd(HttpClient http, string url, int clients, TimeSpan end, TextWriter? output)
    {
        var tally = new Tally(clients, end);
        Task<JsonObject?> Post(int client, string json, bool whole = false) => tally.Post(http, url, client, json, null, whole);

        var loops = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            while (tally.Running)
            {
                var registered = await Post(c, """{"call":"Registration"}""", whole: true).ConfigureAwait(false);
                if (registered?["sessionId"] is not JsonValue value) continue;
                var session = (string)value!;
                await Post(c, $$"""{"call":"SetRankings","sessionId":"{{session}}","data":[{"teamId":4,"ranking":1}]}""").ConfigureAwait(false);
                foreach (var read in ReadCalls)
                    await Post(c, $$"""{"call":"{{read}}","sessionId":"{{session}}"}""").ConfigureAwait(false);
            }
        })).ToArray();
        await Task.WhenAll(loops).ConfigureAwait(false);
        return tally.Result();
    }

    /// <summary>
    /// What a crowd's requests came to: requests per tenth of the run, each one's latency and the errors. The clients
    /// share the machine with the server, so a reply is read whole only where its fields are needed.
    /// </summary>
    private sealed class Tally
    {
        private readonly long[] _slices = new long[10];
        private readonly List<double>[] _latencies;
        private readonly TimeSpan _end;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private long _errors;

        public Tally(int clients, TimeSpan end)
        {
            _end = end;
            _latencies = Enumerable.Range(0, clients).Select(_ => new List<double>()).ToArray();
        }

        public bool Running => _clock.Elapsed < _end;

        /// <summary>One timed call; <paramref name="forwardedFor"/> is the address a proxy would have added, if any.</summary>
        public async Task<JsonObject?> Post(HttpClient http, string url, int client, string json, string? forwardedFor, bool whole)
        {
            var started = _clock.Elapsed;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url)
                {
                    Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = json }),
                };
                if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
                using var answer = await http.SendAsync(request).ConfigureAwait(false);
                var body = await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                var done = _clock.Elapsed;
                _latencies[client].Add((done - started).TotalMilliseconds);
                var slice = (int)(done.Ticks * _slices.Length / _end.Ticks);
                if (slice < _slices.Length) Interlocked.Increment(ref _slices[slice]);
                if (ErrorOf(body) != 0) Interlocked.Increment(ref _errors);
                return whole ? JsonNode.Parse(body) as JsonObject : null;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
            {
                Interlocked.Increment(ref _errors);
                return null;
            }
        }

        public (long[] Slices, double[] Latencies, long Errors) Result() => (_slices, _latencies.SelectMany(l => l).Order().ToArray(), _errors);
    }
}
