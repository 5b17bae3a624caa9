using System.Diagnostics;
using System.Text.Json.Nodes;
using SetPiece.Backend;

namespace SetPiece.Host.Tests;

/// <summary>The back-end's own program as an operator runs it: one program to a state file, its world's size, its stop.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BackendProgramTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>The program started with <paramref name="args"/>, each line it prints gathered as it comes.</summary>
    private sealed class Running : IDisposable
    {
        private readonly List<string> _out = new(), _errors = new();

        public Running(IReadOnlyDictionary<string, string>? environment, params string[] args)
        {
            var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "SetPiece.Backend.dll"), .. args])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
            Process = new Process { StartInfo = start };
            Process.OutputDataReceived += (_, e) => Add(_out, e.Data);
            Process.ErrorDataReceived += (_, e) => Add(_errors, e.Data);
            Process.Start();
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string[] Out
        {
            get { lock (_out) return [.. _out]; }
        }

        public string[] Errors
        {
            get { lock (_out) return [.. _errors]; }
        }

        public override string ToString() => $"--- out\n{string.Join('\n', Out)}\n--- errors\n{string.Join('\n', Errors)}";

        private void Add(List<string> lines, string? line)
        {
            if (line is null) return;
            lock (_out)
            {
                lines.Add(line);
                Monitor.PulseAll(_out);
            }
        }

        /// <summary>The first line of the output or errors that <paramref name="match"/> takes, waited for.</summary>
        public string Until(Func<string, bool> match)
        {
            var until = DateTime.UtcNow + Limit;
            while (true)
            {
                var ended = Process.HasExited;
                // Once ended, what it printed is all read in.
                if (ended) Process.WaitForExit();
                lock (_out)
                {
                    if (_out.Concat(_errors).FirstOrDefault(match) is { } line) return line;
                    Assert.False(ended, $"ended without the line:\n{this}");
                    Assert.True(DateTime.UtcNow < until, $"the line did not come within {Limit}:\n{this}");
                    Monitor.Wait(_out, 100);
                }
            }
        }

        public string Url => Until(l => l.StartsWith("back-end listening on ", StringComparison.Ordinal)).Split(' ')[3];

        public void Terminate()
        {
            using var kill = Process.Start("kill", ["-TERM", Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        public int Ended()
        {
            Assert.True(Process.WaitForExit(Limit), $"still running:\n{this}");
            Process.WaitForExit();
            return Process.ExitCode;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill();
            Process.Dispose();
        }
    }

    private static JsonObject Register(string url)
    {
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = """{"call":"Registration"}""" });
        var reply = http.PostAsync(url, form).GetAwaiter().GetResult();
        return (JsonObject)JsonNode.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
    }

    /// <summary>
    /// A second program on the state file the first serves says so in one line and ends 1, touching nothing: the
    /// first serves on, with the size of world it was given, and a stop keeps what it holds for the next start.
    /// </summary>
    [Fact]
    public void A_second_program_on_a_served_state_file_refuses_to_start_and_the_first_serves_on_a_world_of_the_size_given()
    {
        using var folder = new TempFolder();
        var state = folder["state.db"];
        var size = BackendState.CreateDefault().Players.Count + 1;
        string login;
        using (var first = new Running(null, "--port", "0", "--state", state, "--max-players", size.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            var url = first.Url;
            // The same file by its own name, and through a link to it.
            var link = folder["link.db"];
            File.CreateSymbolicLink(link, state);
            foreach (var name in new[] { state, link })
            {
                using var second = new Running(null, "--port", "0", "--state", name);
                Assert.Equal(1, second.Ended());
                Assert.True(second.Out.Length == 0 && second.Errors is [var line]
                    && line == $"error: the state file '{name}' is served by another back-end program; one program at a time serves it", second.ToString());
            }
            var registered = Register(url);
            Assert.Equal(0, (int)registered["error"]!);
            login = (string)registered["loginId"]!;
            var refused = Register(url);
            Assert.Equal((1, "the world is full: no new player can register"), ((int)refused["error"]!, (string)refused["message"]!));
            first.Terminate();
            Assert.Equal(0, first.Ended());
        }
        // Stopped, the file is free for the next program, and holds the player.
        using var again = new Running(null, "--port", "0", "--state", state);
        _ = again.Url;
        again.Terminate();
        Assert.Equal(0, again.Ended());
        using var service = BackendService.Open(state, () => DateTime.UtcNow);
        Assert.NotNull(service.State.FindPlayer(login));
    }

    /// <summary>
    /// SIGTERM once to stop, then twice more once the program's action has returned (the process held there): one
    /// answer to every signal, one "back-end stopped" line, exit 0.
    /// </summary>
    [Fact]
    public void Signals_after_the_stop_end_the_program_once_and_cleanly()
    {
        using var folder = new TempFolder();
        var release = folder["release"];
        using var program = new Running(new Dictionary<string, string> { ["SETPIECE_BACKEND_HOLD_AT_EXIT"] = release }, "--port", "0", "--state", folder["state.db"]);
        program.Until(l => l.StartsWith("press Ctrl+C", StringComparison.Ordinal));
        program.Terminate();
        program.Until(l => l.StartsWith("held at exit", StringComparison.Ordinal));
        program.Terminate();
        program.Terminate();
        // A signal answered by no one ends the process at once: it is still held when each is answered.
        Assert.False(program.Process.WaitForExit(TimeSpan.FromSeconds(3)), $"ended by a signal after its stop:\n{program}");
        File.WriteAllText(release, "");
        Assert.Equal(0, program.Ended());
        Assert.Single(program.Out, l => l.StartsWith("back-end stopped", StringComparison.Ordinal));
        Assert.DoesNotContain(program.Errors, l => l.Contains("exception", StringComparison.OrdinalIgnoreCase));
    }
}
