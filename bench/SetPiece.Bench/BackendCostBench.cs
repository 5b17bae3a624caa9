using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json.Nodes;

namespace SetPiece.Bench;

/// <summary>
/// The back-end's CPU per call, in process, on a state file: "Authorization", and a keyed "SetRankings" by a player
/// who holds few report keys and by one who holds thousands. Each build given (this one, and any other build's
/// SetPiece.Backend.dll, loaded apart with its own dependencies) is driven through its JSON entry point alone, in
/// turn, round after round, so the builds meet the same load.
/// </summary>
public static class BackendCostBench
{
    public static void Run(TextWriter output, int rounds, IReadOnlyList<string> others, bool start = false)
    {
        var inv = CultureInfo.InvariantCulture;
        var builds = new List<(string Name, Assembly Backend)> { ("this build", typeof(SetPiece.Backend.BackendService).Assembly) };
        foreach (var dll in others)
        {
            var full = Path.GetFullPath(dll);
            builds.Add((full, new Apart(full).LoadFromAssemblyPath(full)));
        }
        var cases = new (string Name, Func<Driver, Func<double>> Make)[]
        {
            ("Authorization", d => d.SignIns(calls: 2_000)),
            ("keyed report, 10 keys", d => d.KeyedReports(keys: 10, players: 400, each: 5)),
            ("keyed report, 4,000 keys", d => d.KeyedReports(keys: 3_900, players: 8, each: 200)),
            ("unkeyed report of a point, after sign-ins", d => d.UnkeyedReports(players: 400, each: 5)),
        };
        var figures = builds.Select(_ => cases.Select(_ => new List<double>()).ToArray()).ToArray();
        for (var round = 0; round <= rounds; round++)
        {
            for (var b = 0; b < builds.Count; b++)
            {
                for (var c = 0; c < cases.Length; c++)
                {
                    using var driver = new Driver(builds[b].Backend);
                    var ms = cases[c].Make(driver)();
                    // The first round compiles and warms up: it is not counted.
                    if (round > 0) figures[b][c].Add(ms);
                }
            }
        }
        if (start)
        {
            // A world whose players have reported a while: what opening it costs, and the file it makes.
            foreach (var (name, backend) in builds)
            {
                var (ms, bytes) = Driver.Start(backend, players: 5_180, reports: 70);
                output.WriteLine(string.Create(inv, $"{name}: a start on 5,180 players with 70 keyed reports each: {ms:0} ms CPU, state file {bytes / 1024:N0} KiB"));
            }
        }
        output.WriteLine(string.Create(inv, $"CPU ms per call, {rounds} rounds in turn (median, range), {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load {Load()}"));
        for (var b = 0; b < builds.Count; b++)
        {
            output.WriteLine(builds[b].Name);
            for (var c = 0; c < cases.Length; c++)
            {
                var f = figures[b][c].Order().ToArray();
                output.WriteLine(string.Create(inv, $"  {cases[c].Name}: {f[f.Length / 2]:0.0000} ({f[0]:0.0000}–{f[^1]:0.0000})"));
            }
        }
    }

    private static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    /// <summary>Another build's back-end with the dependencies beside it.</summary>
    private sealed class Apart(string path) : AssemblyLoadContext(isCollectible: false)
    {
        private readonly AssemblyDependencyResolver _resolver = new(path);

        protected override Assembly? Load(AssemblyName name) =>
            _resolver.ResolveAssemblyToPath(name) is { } p ? LoadFromAssemblyPath(p) : null;

        protected override IntPtr LoadUnmanagedDll(string unmanagedDllName) =>
            _resolver.ResolveUnmanagedDllToPath(unmanagedDllName) is { } p ? LoadUnmanagedDllFromPath(p) : IntPtr.Zero;
    }

    // A call's CPU time is a few hundredths of a millisecond and the process's clock ticks coarsely: each case
    // times over a thousand calls or more.

    /// <summary>One back-end of a build on a fresh state file, driven by JSON text; its clock moves a second a call.</summary>
    private sealed class Driver : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("SetPiece-cost-").FullName;
        private bool _keep;
        private readonly object _service;
        private readonly Func<string, string> _answer;
        private DateTime _now = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        public Driver(Assembly backend, string? folder = null)
        {
            if (folder is not null)
            {
                Directory.Delete(_folder);
                _folder = folder;
            }
            var service = backend.GetType("SetPiece.Backend.BackendService", throwOnError: true)!;
            var limits = backend.GetType("SetPiece.Backend.BackendLimits", throwOnError: true)!.GetProperty("Unbounded")!.GetValue(null);
            var open = service.GetMethods(BindingFlags.Public | BindingFlags.Static).Single(m => m.Name == "Open");
            var args = open.GetParameters().Select(p => p.Name switch
            {
                "path" => Path.Combine(_folder, "backend.db"),
                "clock" => (object?)new Func<DateTime>(() => _now),
                "limits" => limits,
                _ => p.HasDefaultValue ? p.DefaultValue : null,
            }).ToArray();
            _service = open.Invoke(null, args)!;
            var answer = service.GetMethod("Answer", [typeof(string)])!;
            _answer = json => (string)answer.Invoke(_service, [json])!;
        }

        private JsonObject Call(string json)
        {
            _now = _now.AddSeconds(1);
            var reply = (JsonObject)JsonNode.Parse(_answer(json))!;
            return (int)reply["error"]! == 0 ? reply : throw new InvalidOperationException($"{json} answered {reply.ToJsonString()}");
        }

        private (string Login, string Session) Register()
        {
            var r = Call("""{"call":"Registration"}""");
            return ((string)r["loginId"]!, (string)r["sessionId"]!);
        }

        private static string Report(string session, string key) =>
            $$"""{"call":"SetRankings","sessionId":"{{session}}","reportKey":"{{key}}","data":[{"teamId":4,"ranking":0}]}""";

        private static double CpuMs() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

        private static double Timed(int calls, Action call)
        {
            GC.Collect();
            var start = CpuMs();
            for (var i = 0; i < calls; i++) call();
            return (CpuMs() - start) / calls;
        }

        public Func<double> SignIns(int calls)
        {
            var players = Enumerable.Range(0, 100).Select(_ => Register().Login).ToArray();
            return () =>
            {
                var i = 0;
                return Timed(calls, () => Call($$"""{"call":"Authorization","check":false,"data":[{"type":"Login","name":"{{players[i++ % players.Length]}}"}]}"""));
            };
        }

        public Func<double> KeyedReports(int keys, int players, int each)
        {
            var sessions = new List<string>();
            for (var p = 0; p < players; p++)
            {
                var (_, session) = Register();
                for (var k = 0; k < keys; k++) Call(Report(session, $"p{p}-k{k}"));
                sessions.Add(session);
            }
            return () =>
            {
                var i = 0;
                return Timed(players * each, () =>
                {
                    var p = i++ % players;
                    Call(Report(sessions[p], $"p{p}-m{i}"));
                });
            };
        }

        /// <summary>Reports without a key, a point each, by players who signed in once since registering (their sessions in the log).</summary>
        public Func<double> UnkeyedReports(int players, int each)
        {
            var sessions = new List<string>();
            for (var p = 0; p < players; p++)
            {
                var (login, _) = Register();
                sessions.Add((string)Call($$"""{"call":"Authorization","check":false,"data":[{"type":"Login","name":"{{login}}"}]}""")["sessionId"]!);
            }
            return () =>
            {
                var i = 0;
                return Timed(players * each, () =>
                    Call($$"""{"call":"SetRankings","sessionId":"{{sessions[i++ % players]}}","data":[{"teamId":4,"ranking":1}]}"""));
            };
        }

        /// <summary>The CPU an open of a world of <paramref name="players"/> with <paramref name="reports"/> keyed reports each takes, and its file's size.</summary>
        public static (double Ms, long Bytes) Start(Assembly backend, int players, int reports)
        {
            string folder;
            using (var made = new Driver(backend) { _keep = true })
            {
                folder = made._folder;
                for (var p = 0; p < players; p++)
                {
                    var (_, session) = made.Register();
                    for (var k = 0; k < reports; k++) made.Call(Report(session, $"p{p}-k{k}"));
                }
            }
            var bytes = new DirectoryInfo(folder).GetFiles("backend.db*").Sum(f => f.Length);
            GC.Collect();
            var start = CpuMs();
            using var opened = new Driver(backend, folder);
            return (CpuMs() - start, bytes);
        }

        public void Dispose()
        {
            (_service as IDisposable)?.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (!_keep) Directory.Delete(_folder, recursive: true);
        }
    }
}
