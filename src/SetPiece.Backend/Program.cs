using System.CommandLine;
using Microsoft.Data.Sqlite;
using SetPiece.Backend;
using SetPiece.Platform.Storage;

// The one answer to the stop signals, for the whole life of the process: a signal while the program ends, after its
// stop, is the stop already under way. Never disposed, so no signal finds the runtime's default end (exit 143).
var signals = new BackendServer.StopSignals();

var port = new Option<int>("--port") { Description = "the port on 127.0.0.1 (0: any free port)", DefaultValueFactory = _ => 0, HelpName = "N" };
var statePath = new Option<string>("--state") { Description = "the SQLite file that keeps the state (default: in memory)", HelpName = "FILE" };
var seasonDays = new Option<int>("--season-days")
{
    Description = "the length of a season in days",
    DefaultValueFactory = _ => BackendState.DefaultSeasonDays,
    HelpName = "N",
};
var maxPlayers = new Option<int>("--max-players")
{
    Description = "the most players the world holds; a full world refuses registrations unless an account idle a day makes room",
    DefaultValueFactory = _ => new BackendLimits().MaxPlayers,
    HelpName = "N",
};
var trustedProxy = new Option<string[]>("--trusted-proxy")
{
    Description = "a reverse proxy's address or network (e.g. 127.0.0.0/8), repeatable: from it the client is the last address "
        + "its X-Forwarded-For names (by default no proxy is trusted and the header is ignored)",
    HelpName = "ADDRESS|NETWORK",
    Arity = ArgumentArity.ZeroOrMore,
};
trustedProxy.Validators.Add(o =>
{
    foreach (var token in o.Tokens)
        if (!BackendServer.TryParseProxy(token.Value, out _))
            o.AddError($"--trusted-proxy needs an address (127.0.0.1) or a network (127.0.0.0/8), not '{token.Value}'");
});
Within(port, 0, 65535);
Within(seasonDays, 1, 3650);
Within(maxPlayers, 1, BackendState.MaxWorld);
statePath.Validators.Add(o =>
{
    if (o.Tokens.Count == 1 && string.IsNullOrWhiteSpace(o.Tokens[0].Value)) o.AddError("--state needs a file name");
});
var root = new RootCommand("SetPiece's back-end: ratings, teams, rankings and seasons over HTTP on 127.0.0.1, at the base address /api/")
{
    port, statePath, seasonDays, maxPlayers, trustedProxy,
};
root.SetAction(async (r, cancel) =>
{
    var given = r.GetValue(statePath);
    // A link to the state file is the file it names: one lock and one session log, whichever name a program is given.
    var path = given is null ? null : StateFile(given);
    // A damaged state file is set aside and replaced; a place where no file can be is the user's to mend.
    if (path is not null && StatePlaceProblem(path) is { } why)
    {
        Console.Error.WriteLine($"error: the state file '{given}' cannot be opened or created: {why}");
        return 1;
    }
    // A start that fails leaves no new state file behind: one that was there before is kept as it was.
    var fresh = path is not null && !File.Exists(path);
    // One program serves a state file: a second would keep a world of its own in memory and write over the first's.
    // Taken before the store opens, as an open applies and empties the session log the program serving it writes.
    FileStream? owner = null;
    if (path is not null)
    {
        try
        {
            owner = FileLock.TryTake(path + StateLockSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the state file '{given}' cannot be locked for this program: {e.Message}");
            return 1;
        }
        if (owner is null)
        {
            Console.Error.WriteLine($"error: the state file '{given}' is served by another back-end program; one program at a time serves it");
            return 1;
        }
    }
    using var owned = owner;
    BackendService service;
    try
    {
        service = BackendService.Open(path, () => DateTime.UtcNow, r.GetValue(seasonDays), new BackendLimits { MaxPlayers = r.GetValue(maxPlayers) });
        // Room for every player of a full world to hold all of their sessions.
        service.State.MaxSessions = r.GetValue(maxPlayers) * BackendState.SessionsPerPlayer;
    }
    catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
    {
        Console.Error.WriteLine($"error: the state file '{given}' cannot be opened or created: {e.Message}");
        return 1;
    }
    if (path is not null && service.Store is null)
    {
        service.Dispose();
        Console.Error.WriteLine($"error: the state file '{given}' cannot be opened or created: no file can be written there");
        return 1;
    }
    using (service)
    {
        var everyone = (r.GetValue(trustedProxy) ?? []).Where(p => BackendServer.TryParseProxy(p, out var n) && n.PrefixLength == 0).ToArray();
        if (everyone.Length > 0)
            Console.Error.WriteLine($"warning: --trusted-proxy {string.Join(", ", everyone)} trusts every peer: any client names its own address in "
                + "X-Forwarded-For, so registrations are not counted per host");
        BackendServer server;
        try
        {
            server = await BackendServer.StartAsync(service, r.GetValue(port), logToConsole: true, trustedProxies: r.GetValue(trustedProxy));
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            service.Dispose();
            if (fresh) RemoveState(path!);
            Console.Error.WriteLine($"error: the back-end cannot listen on 127.0.0.1 port {r.GetValue(port)}: {e.Message}");
            return 1;
        }
        await using (server)
        {
            // The stop signals were taken before the lines that invite them: a stop sent at once is still heard.
            var stopped = signals.Stopped;
            Console.WriteLine($"back-end listening on {server.Url} (state: {service.Store?.Path ?? "in memory"})");
            if (r.GetValue(trustedProxy) is { Length: > 0 } proxies)
                Console.WriteLine($"clients' addresses as forwarded by the proxies at {string.Join(", ", proxies)}");
            Console.WriteLine("press Ctrl+C to stop");
            await stopped;
        }
        Console.WriteLine(service.Store?.Path is { } kept ? $"back-end stopped; state kept in {kept}" : "back-end stopped; its state was in memory and is gone");
    }
    return 0;
});
var result = root.Parse(args);
// A usage error is told apart from a place the back-end cannot use (1), in its line and a hint, not the whole help.
if (result.Errors.Count > 0)
{
    foreach (var error in result.Errors) Console.Error.WriteLine(error.Message);
    Console.Error.WriteLine($"see '{root.Name} --help' for the options");
    return 2;
}
// The library's own answer to the stop signals is off: two answers to one SIGTERM raced, and the library's could
// come after it had disposed what it cancels.
var code = await result.InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });
// For tests: the process held after its action has returned, until the file named exists; a minute at most, so a
// setting left on by mistake never holds a real stop for long.
if (Environment.GetEnvironmentVariable("SETPIECE_BACKEND_HOLD_AT_EXIT") is { Length: > 0 } hold)
{
    Console.Error.WriteLine($"held at exit until '{hold}' exists");
    for (var waited = 0; !File.Exists(hold) && waited < 60_000; waited += 10) await Task.Delay(10);
}
return code;

// The state file's full path, through any links to the file itself.
static string StateFile(string path)
{
    var full = Path.GetFullPath(path);
    try
    {
        return new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
    }
    catch (IOException)
    {
        return full;
    }
}

// The option's own words for a value that is no number or out of range, as for the other options, not the parser's.
static void Within(Option<int> option, int least, int most)
{
    var fallback = option.DefaultValueFactory;
    option.CustomParser = r =>
    {
        if (r.Tokens.Count == 0) return fallback is null ? 0 : fallback(r);
        var text = r.Tokens[0].Value;
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= least && n <= most)
            return n;
        r.AddError($"{option.Name} needs a whole number from {least} to {most}, not '{text}'");
        return 0;
    };
}

static void RemoveState(string path)
{
    foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal", path + "-sessions", Path.GetFullPath(path) + StateLockSuffix })
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: the new state file '{file}' could not be removed: {e.Message}");
        }
    }
}

static string? StatePlaceProblem(string path)
{
    var full = Path.GetFullPath(path);
    if (Directory.Exists(full)) return "it is a folder";
    var folder = Path.GetDirectoryName(full);
    if (folder is null) return null;
    if (!Directory.Exists(folder)) return $"its folder '{folder}' does not exist";
    // The store writes its log files beside the state: a folder it cannot write to is no place for it.
    try
    {
        using (File.Create(Path.Combine(folder, $".setpiece-probe-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose)) { }
        return null;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return $"its folder '{folder}' cannot be written to";
    }
}

partial class Program
{
    /// <summary>Beside the state file, the file a program serving it holds locked (kept after a stop, for the next).</summary>
    private const string StateLockSuffix = "-lock";
}
