using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using SetPiece.Backend;

namespace SetPiece.Host.Tests;

/// <summary>
/// The bound on points against players of every history: what the online cup pays is taken however little the
/// server knew of the player, the level it holds is kept across restarts, and a flood still adds no more than one final.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class BackendRewardBoundTests
{
    private static readonly DateTime Start = new(2030, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    private DateTime _now = Start;

    private static JsonObject Call(BackendService s, JsonObject request) => s.Answer((string)request["call"]!, request);

    private static JsonObject Rank(BackendService s, string session, int points) => Call(s, new JsonObject
    {
        ["call"] = "SetRankings",
        ["sessionId"] = session,
        ["data"] = new JsonArray(new JsonObject { ["teamId"] = 4, ["ranking"] = points }),
    });

    private static string SignIn(BackendService s, string login) => (string)Call(s, new JsonObject
    {
        ["call"] = "Authorization",
        ["check"] = false,
        ["data"] = new JsonArray(new JsonObject { ["type"] = "Login", ["name"] = login }),
    })["sessionId"]!;

    /// <summary>An older state file holding one player, "100001", rated 14,000 (sixteen cups' worth without adverts).</summary>
    private static void OldState(string path, int schema)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        // The third layout had numbers, names and matches, the matches of an upgraded player estimated from the rating.
        var (columns, values) = schema == 1
            ? ("", "(5, '100001', 3, 14000)")
            : (", number INTEGER NOT NULL DEFAULT 0, name TEXT, matches INTEGER NOT NULL DEFAULT 0", "(5, '100001', 3, 14000, 5, NULL, 90)");
        command.CommandText = $"""
            CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE players (ord INTEGER PRIMARY KEY, login_id TEXT NOT NULL UNIQUE, country_id INTEGER NOT NULL, ranking INTEGER NOT NULL{columns});
            CREATE TABLE teams (id INTEGER PRIMARY KEY, name TEXT NOT NULL, ranking INTEGER NOT NULL, short_name TEXT NOT NULL, difficulty INTEGER NOT NULL);
            INSERT INTO teams VALUES (4, 'Spain', 5000, 'ESP', 2);
            INSERT INTO meta VALUES ('schema', '{schema}');
            INSERT INTO players VALUES {values};
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>The service over a state of the given history, the player's login id and the online-cup level their game keeps.</summary>
    private (BackendService Service, string Login, int Level) Player(string history, string path)
    {
        switch (history)
        {
            case "registered anew while the game keeps level 10":
            {
                var s = BackendService.Open(path, () => _now);
                return (s, (string)Call(s, new JsonObject { ["call"] = "Registration" })["loginId"]!, 10);
            }
            case "migrated from the first layout":
                OldState(path, 1);
                return (BackendService.Open(path, () => _now), "100001", 21);
            case "migrated from the third layout, its matches estimated from the rating":
                OldState(path, 3);
                return (BackendService.Open(path, () => _now), "100001", 21);
            case "carried over from a damaged state into a fresh world":
                // A layout this back-end does not know is set aside like any damage, its readable players carried over.
                OldState(path, 3);
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var command = c.CreateCommand();
                    command.CommandText = "UPDATE meta SET value = '99' WHERE key = 'schema'";
                    command.ExecuteNonQuery();
                }
                var carried = BackendService.Open(path, () => _now);
                Assert.True(File.Exists(path + ".corrupt"));
                return (carried, "100001", 21);
            default:
                throw new ArgumentOutOfRangeException(nameof(history), history);
        }
    }

    /// <summary>One online cup won: six matches reported 30 s apart, then the final's reward and its advert at once; the refusals.</summary>
    private int WinCup(BackendService s, string session, int level, int advertFactor)
    {
        var refused = 0;
        for (var match = 0; match < BackendLimits.MatchesPerLevel; match++)
        {
            _now = _now.AddSeconds(30);
            if (Rank(s, session, 0)["refused"] is not null) refused++;
        }
        foreach (var reward in new[] { BackendLimits.CupReward * level, BackendLimits.CupReward * level * (advertFactor - 1) })
        {
            var reply = Rank(s, session, reward);
            Assert.Equal(0, (int)reply["error"]!);
            if (reply["refused"] is not null) refused++;
        }
        return refused;
    }

    public static TheoryData<string, int> Histories => new()
    {
        { "registered anew while the game keeps level 10", 7 },
        { "registered anew while the game keeps level 10", 2 },
        { "migrated from the first layout", 7 },
        { "migrated from the third layout, its matches estimated from the rating", 7 },
        { "carried over from a damaged state into a fresh world", 7 },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void Every_cup_the_game_pays_is_taken_whatever_the_players_history_and_the_level_held_bounds_a_flood_after_a_restart(string history, int advertFactor)
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        var (service, login, level) = Player(history, path);
        var rating = service.State.FindPlayer(login)!.Ranking;
        var refused = 0;
        var paid = 0;
        using (service)
        {
            var session = SignIn(service, login);
            for (var cup = 0; cup < 10; cup++, level++)
            {
                refused += WinCup(service, session, level, advertFactor);
                paid += BackendLimits.CupReward * level * advertFactor;
            }
        }

        // The level held is the server's own: a restart keeps it, and the cups go on.
        using var again = BackendService.Open(path, () => _now);
        var player = again.State.FindPlayer(login)!;
        var held = CallHandlers.LevelOf(player);
        Assert.InRange(held, level - 1, BackendLimits.MaxLevel);
        var session2 = SignIn(again, login);
        for (var cup = 0; cup < 10; cup++, level++)
        {
            refused += WinCup(again, session2, level, advertFactor);
            paid += BackendLimits.CupReward * level * advertFactor;
        }
        Assert.Equal(0, refused);
        Assert.Equal(rating + paid, player.Ranking);

        // A flood, its allowance full again: at most one final's reward with its advert at the level held, which does not rise.
        _now = _now.Add(BackendLimits.AllowanceRefill);
        held = CallHandlers.LevelOf(player);
        var before = player.Ranking;
        for (var i = 0; i < 300; i++) Rank(again, session2, 10_000);
        Assert.InRange(player.Ranking - before, 0, BackendLimits.CupAllowance(held));
        Assert.Equal(held, CallHandlers.LevelOf(player));
    }

    [Fact]
    public void A_player_with_no_level_held_is_bounded_by_the_level_a_reward_shows_and_the_level_rises_only_with_matches()
    {
        using var s = new BackendService(BackendState.CreateDefault(() => _now, 7));
        string Register() => (string)Call(s, new JsonObject { ["call"] = "Registration" })["sessionId"]!;

        // 10,000 at once shows level 100 at most: one final's reward with its advert there is all a flood adds.
        var flooded = Register();
        for (var i = 0; i < 300; i++) Rank(s, flooded, 10_000);
        var player = s.State.Players[^1];
        Assert.Equal((int)BackendLimits.CupAllowance(100), player.Ranking);
        Assert.Equal(100, CallHandlers.LevelOf(player));
        // Small rewards, ambiguous between the cup's and the others, show no more than a level-10 cup's.
        var small = Register();
        for (var i = 0; i < 300; i++) Rank(s, small, 1_000);
        Assert.Equal((int)BackendLimits.CupAllowance(10) + BackendLimits.OtherRewards, s.State.Players[^1].Ranking);
        Assert.Equal(0, CallHandlers.LevelOf(s.State.Players[^1]));

        // Held at level 12, a final two levels up is refused until twelve more matches are counted.
        var climber = Register();
        Assert.Null(Rank(s, climber, 1_200)["refused"]);
        var twoUp = BackendLimits.CupReward * 14 * (BackendLimits.MaxAdvertFactor - 1); // a level-14 advert at its largest
        _now = _now.Add(BackendLimits.AllowanceRefill);
        Assert.Contains("online-cup level 12", (string)Rank(s, climber, twoUp)["refused"]!);
        for (var match = 0; match < 2 * BackendLimits.MatchesPerLevel - 2; match++)
        {
            _now = _now.AddSeconds(BackendLimits.ShortestMatchSeconds);
            Rank(s, climber, 0);
        }
        Assert.Equal(13, CallHandlers.LevelOf(s.State.Players[^1]));
        _now = _now.AddSeconds(BackendLimits.ShortestMatchSeconds);
        Assert.Null(Rank(s, climber, twoUp)["refused"]);
        Assert.Equal(14, s.State.Players[^1].CupLevel);
    }
}
