using System.Text;
using System.Text.Json.Nodes;
using SetPiece.Backend;

namespace SetPiece.Host.Tests;

/// <summary>
/// Sessions outlive a restart of the back-end and any pause, are kept as hashes, and a player's end only past a cap
/// no honest player meets, the one used longest ago first.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class BackendSessionTests
{
    private static readonly DateTime Start = new(2030, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    private DateTime _now = Start;

    private static JsonObject Rank(BackendService s, string session, int points) => s.Answer("SetRankings", new JsonObject
    {
        ["call"] = "SetRankings",
        ["sessionId"] = session,
        ["data"] = new JsonArray(new JsonObject { ["teamId"] = 4, ["ranking"] = points }),
    });

    private static string SignIn(BackendService s, string login) => (string)s.Answer("Authorization", new JsonObject
    {
        ["call"] = "Authorization",
        ["check"] = false,
        ["data"] = new JsonArray(new JsonObject { ["type"] = "Login", ["name"] = login }),
    })["sessionId"]!;

    private static int Error(JsonObject reply) => (int)reply["error"]!;

    [Fact]
    public void A_session_outlives_a_restart_and_a_week_of_pause_and_the_state_file_never_holds_its_id()
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        string login, session, signedIn;
        using (var s = BackendService.Open(path, () => _now))
        {
            var registered = s.Answer("Registration", new JsonObject { ["call"] = "Registration" });
            (login, session) = ((string)registered["loginId"]!, (string)registered["sessionId"]!);
            signedIn = SignIn(s, login);
            // The match paused on the first device: its session is not used again before the restart.
            _now = _now.AddHours(3);
            Assert.Equal(0, Error(Rank(s, signedIn, 40)));
        }

        // No id, nor its text in any form, is in the file or its log.
        foreach (var file in new[] { path, path + "-wal" }.Where(File.Exists))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var id in new[] { session, signedIn })
                Assert.DoesNotContain(id, Encoding.ASCII.GetString(bytes), StringComparison.OrdinalIgnoreCase);
        }

        _now = _now.AddDays(7);
        using var again = BackendService.Open(path, () => _now);
        Assert.Equal((0, 80), (Error(Rank(again, session, 40)), again.State.FindPlayer(login)!.Ranking));
        Assert.Equal(0, Error(Rank(again, signedIn, 0)));
        // Another id: its first character changed (a drawn id may start with '0' itself).
        Assert.Equal(CallHandlers.BadSession, Error(Rank(again, (session[0] == '0' ? "1" : "0") + session[1..], 0)));
    }

    [Fact]
    public void A_session_id_is_fresh_lowercase_hex_and_the_log_holds_the_first_128_bits_of_its_sha256_as_before()
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        using var s = BackendService.Open(path, () => _now);
        var login = (string)s.Answer("Registration", new JsonObject { ["call"] = "Registration" })["loginId"]!;
        var ids = Enumerable.Range(0, 100).Select(_ => SignIn(s, login)).ToArray();
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(ids.Length, ids.Distinct().Count());
        // The hash a file of an earlier build holds for the same id: its sessions still open after an upgrade.
        using var log = new FileStream(path + "-sessions", FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[log.Length];
        log.ReadExactly(bytes);
        foreach (var id in ids)
        {
            var held = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(id)).AsSpan(0, 16).ToArray();
            Array.Reverse(held);
            Assert.True(bytes.AsSpan().IndexOf(held) >= 0, $"the log holds no record of the session {id}");
        }
    }

    [Fact]
    public void A_players_sessions_end_only_past_sixteen_the_one_used_longest_ago_first_and_after_a_restart_too()
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        var s = BackendService.Open(path, () => _now);
        try
        {
            var registered = s.Answer("Registration", new JsonObject { ["call"] = "Registration" });
            var login = (string)registered["loginId"]!;
            // The paused match's session, opened first and not used since; then fifteen sign-ins elsewhere.
            var sessions = new List<string> { (string)registered["sessionId"]! };
            for (var i = 1; i < BackendState.SessionsPerPlayer; i++)
            {
                _now = _now.AddHours(2);
                sessions.Add(SignIn(s, login));
            }
            // Each used in turn, the paused match's last: the second is now the one used longest ago.
            foreach (var id in sessions.Skip(1).Append(sessions[0]))
            {
                _now = _now.AddHours(2);
                Assert.Equal(0, Error(Rank(s, id, 0)));
            }

            s.Dispose();
            s = BackendService.Open(path, () => _now);
            _now = _now.AddHours(2);
            var seventeenth = SignIn(s, login);

            Assert.Equal(BackendState.SessionsPerPlayer, s.State.SessionCount);
            Assert.Equal(CallHandlers.BadSession, Error(Rank(s, sessions[1], 0)));
            foreach (var id in sessions.Where((_, i) => i != 1).Append(seventeenth)) Assert.Equal(0, Error(Rank(s, id, 0)));

            s.Dispose();
            s = BackendService.Open(path, () => _now);
            Assert.Equal(BackendState.SessionsPerPlayer, s.State.SessionCount);
            Assert.Equal(CallHandlers.BadSession, Error(Rank(s, sessions[1], 0)));
        }
        finally
        {
            s.Dispose();
        }
    }

    [Fact]
    public void Sessions_acknowledged_before_a_kill_work_after_it_and_those_ended_stay_ended_from_a_torn_or_unemptied_log()
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        var log = path + "-sessions";
        var killed = new List<BackendService>();
        var warnings = new List<string>();
        var sink = new WarningSink(warnings);
        SetPiece.Platform.Logging.Log.AddSink(sink);
        try
        {
            // Never disposed: as a kill -9 leaves it.
            var s = BackendService.Open(path, () => _now);
            killed.Add(s);
            var registered = s.Answer("Registration", new JsonObject { ["call"] = "Registration" });
            var login = (string)registered["loginId"]!;
            var first = (string)registered["sessionId"]!;
            var used = new List<(string Id, DateTime At)> { (first, _now) };
            void SignInAgain()
            {
                _now = _now.AddMinutes(1);
                used.Add((SignIn(s, login), _now));
            }
            for (var i = 0; i < BackendState.SessionsPerPlayer - 1; i++) SignInAgain();
            var unemptied = File.ReadAllBytes(log);
            // A change of the file takes the sign-ins the log holds with it; the first session's use is not
            // written (it is not an hour on), so the file holds it as older than any sign-in.
            _now = _now.AddMinutes(1);
            Assert.Equal(0, Error(Rank(s, first, 1)));
            used[0] = (first, _now);
            // Ten more, each ending the one used longest ago; these stay in the log alone.
            for (var i = 0; i < 10; i++) SignInAgain();
            var open = used.OrderByDescending(u => u.At).Take(BackendState.SessionsPerPlayer).Select(u => u.Id).ToHashSet();
            Assert.Contains(first, open);

            void Holds(string because)
            {
                var again = BackendService.Open(path, () => _now);
                killed.Add(again);
                Assert.Equal(BackendState.SessionsPerPlayer, again.State.SessionCount);
                foreach (var (id, _) in used)
                    Assert.True((open.Contains(id) ? 0 : CallHandlers.BadSession) == Error(Rank(again, id, 0)), because);
                Assert.DoesNotContain(File.ReadAllBytes(log), b => b != 0);
            }

            // Part of a record more: one the kill cut.
            using (var file = new FileStream(log, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
            {
                var bytes = File.ReadAllBytes(log);
                var end = 0;
                while (bytes.AsSpan(end, 48).IndexOfAnyExcept((byte)0) >= 0) end += 48;
                file.Position = end;
                file.Write("torn record"u8);
            }
            Holds("after a kill");
            Assert.Contains(warnings, w => w.Contains("does not read", StringComparison.Ordinal));

            // The log as it was before the change that took its records: a fold that could not empty it.
            File.WriteAllBytes(log, unemptied);
            Holds("from a log whose records the file took already");
        }
        finally
        {
            SetPiece.Platform.Logging.Log.RemoveSink(sink);
            foreach (var s in killed) s.Dispose();
        }
    }

    private sealed class WarningSink(List<string> lines) : SetPiece.Platform.Logging.ILogSink
    {
        public void Write(in SetPiece.Platform.Logging.LogEntry entry)
        {
            if (entry.Level >= SetPiece.Platform.Logging.LogLevel.Warning) lock (lines) lines.Add(entry.Message);
        }
    }

    [Fact]
    public void The_worlds_sessions_stay_bounded_ending_the_longest_unused()
    {
        using var s = new BackendService(BackendState.CreateDefault(() => _now, 7));
        s.State.MaxSessions = 10;
        var sessions = new List<string>();
        for (var i = 0; i < 15; i++)
        {
            _now = _now.AddMinutes(1);
            sessions.Add((string)s.Answer("Registration", new JsonObject { ["call"] = "Registration" })["sessionId"]!);
            // The first keeps being used.
            Assert.Equal(0, Error(Rank(s, sessions[0], 0)));
        }
        Assert.Equal(10, s.State.SessionCount);
        Assert.Equal(0, Error(Rank(s, sessions[0], 0)));
        Assert.All(sessions.Skip(1).Take(5), id => Assert.Equal(CallHandlers.BadSession, Error(Rank(s, id, 0))));
    }
}
