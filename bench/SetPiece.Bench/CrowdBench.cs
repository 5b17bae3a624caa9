using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using SetPiece.Backend;

namespace SetPiece.Bench;

/// <summary>
/// A crowd on the back-end: many clients at once, each looping a registration and a ranking change, for a while;
/// prints requests per second (overall and per tenth of the run) and the latencies' p50 and p99. Against the
/// program at a URL, or a server started here on a fresh state file with no bound on registrations.
/// </summary>
public static class CrowdBench
{
    public static async Task Run(TextWriter output, int clients, int seconds, string? url)
    {
        string? folder = null;
        BackendServer? server = null;
        if (url is null)
        {
            folder = Directory.CreateTempSubdirectory("SetPiece-crowd-").FullName;
            var service = BackendService.Open(Path.Combine(folder, "crowd.db"), () => DateTime.UtcNow, limits: BackendLimits.Unbounded);
            server = await BackendServer.StartAsync(service);
            url = server.Url;
        }
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { Timeout = TimeSpan.FromSeconds(30) };
        // A few seconds of the same traffic first, uncounted: the server's code is compiled and its pools filled.
        await Crowd(http, url, clients, TimeSpan.FromSeconds(WarmUpSeconds), null).ConfigureAwait(false);
        var (slices, all, errors) = await Crowd(http, url, clients, TimeSpan.FromSeconds(seconds), output).ConfigureAwait(false);
        var inv = CultureInfo.InvariantCulture;
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        var counted = slices.Sum();
        output.WriteLine(string.Create(inv, $"{clients} clients for {seconds} s against {url} (after {WarmUpSeconds} s uncounted)"));
        output.WriteLine(string.Create(inv, $"requests/s: {counted / (double)seconds:F0} overall; per tenth of the run: {string.Join(" ", slices.Select(n => (n / (seconds / 10.0)).ToString("F0", inv)))}"));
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

    public const int WarmUpSeconds = 5;

    private static async Task<(long[] Slices, double[] Latencies, long Errors)> Crowd(HttpClient http, string url, int clients, TimeSpan end, TextWriter? output)
    {
        var slices = new long[10];
        var latencies = new List<double>[clients];
        var errors = 0L;
        var clock = Stopwatch.StartNew();

        async Task<JsonObject?> Post(int client, string json)
        {
            var started = clock.Elapsed;
            try
            {
                using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = json });
                using var answer = await http.PostAsync(url, form).ConfigureAwait(false);
                var reply = JsonNode.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject;
                var done = clock.Elapsed;
                latencies[client].Add((done - started).TotalMilliseconds);
                var slice = (int)(done.Ticks * slices.Length / end.Ticks);
                if (slice < slices.Length) Interlocked.Increment(ref slices[slice]);
                if (reply?["error"] is not JsonValue e || (int)e != 0) Interlocked.Increment(ref errors);
                return reply;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
            {
                Interlocked.Increment(ref errors);
                return null;
            }
        }

        var loops = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            latencies[c] = new List<double>();
            while (clock.Elapsed < end)
            {
                var registered = await Post(c, """{"call":"Registration"}""").ConfigureAwait(false);
                if (registered?["sessionId"] is not JsonValue session) continue;
                await Post(c, $$"""{"call":"SetRankings","sessionId":"{{(string)session!}}","data":[{"teamId":4,"ranking":1}]}""").ConfigureAwait(false);
            }
        })).ToArray();
        await Task.WhenAll(loops).ConfigureAwait(false);
        return (slices, latencies.SelectMany(l => l).Order().ToArray(), errors);
    }
}
