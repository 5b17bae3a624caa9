using System.Text.Json.Nodes;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Rewards;
using Assets.Content.Scripts.Core.Tournaments;
using Microsoft.Data.Sqlite;
using SetPiece.Backend;
using SetPiece.Content.Menus;
using Xunit.Abstractions;

namespace SetPiece.Host.Tests;

/// <summary>
/// The bound on points against honest players of every history, and against a flood: what the rules pay an honest
/// player is taken whole, a fresh account gains little more than an honest fresh player could, and what is above
/// the bound is paid up to it.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class BackendRewardBoundTests(ITestOutputHelper output)
{
    private static readonly DateTime Start = new(2030, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    private DateTime _now = Start;

    /// <summary>The shortest match, the pace the honest players below play at.</summary>
    private static readonly TimeSpan Shortest = TimeSpan.FromSeconds(BackendLimits.ShortestMatchSeconds);

    private static JsonObject Call(BackendService s, JsonObject request) => s.Answer((string)request["call"]!, request);

    private static string SignIn(BackendService s, Identity identity) => (string)Call(s, new JsonObject
    {
        ["call"] = "Authorization",
        ["check"] = false,
        ["data"] = new JsonArray(new JsonObject { ["type"] = identity.Type, ["name"] = identity.Name }),
    })["sessionId"]!;

    /// <summary>Which of a game's reports carry a key.</summary>
    private enum Keys
    {
        /// <summary>Every report.</summary>
        All,

        /// <summary>None: the game before.</summary>
        None,

        /// <summary>As the game ships: those that change the rating, not a match's 0-point report.</summary>
        Changes,
    }

    /// <summary>
    /// One install of the game as the server meets it: its reports (keyed, as this game's, or not, as the game
    /// before), a sign-in again and the report sent once more after an ended session, and its own online-cup level.
    /// What the server did not pay of what it sent is counted.
    /// </summary>
    private sealed class Game(BackendService service, Identity identity, int level, Keys keyed = Keys.All)
    {
        private static int _keys;

        public BackendService Service { get; set; } = service;
        public string Session { get; private set; } = SignIn(service, identity);
        public int Level { get; set; } = level;
        public long Sent { get; private set; }
        public long Refused { get; private set; }

        /// <summary>Reports that never reach the server from now on (a lost answer on a network that went away).</summary>
        public int Losing { get; set; }

        public void Report(int points)
        {
            if (Losing > 0)
            {
                Losing--;
                return;
            }
            var key = keyed == Keys.All || keyed == Keys.Changes && points != 0 ? "r" + Interlocked.Increment(ref _keys).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
            var player = Service.State.FindPlayer(Login)!;
            var before = player.Ranking;
            var reply = Send(key, points);
            if ((int)reply["error"]! == CallHandlers.BadSession)
            {
                Session = SignIn(Service, identity);
                reply = Send(key, points);
            }
            Assert.Equal(0, (int)reply["error"]!);
            player = Service.State.FindPlayer(Login)!;
            Assert.Equal(player.Ranking, (int)reply["playerRanking"]!);
            if (points > 0)
            {
                Sent += points;
                Refused += points - (player.Ranking - before);
            }
        }

        public string Login => identity.Type == "Login" ? identity.Name : Service.State.Read(s => s.Players.First(p => p.Identities.Contains(identity)).LoginId);

        private JsonObject Send(string? key, int points)
        {
            var request = new JsonObject
            {
                ["call"] = "SetRankings",
                ["sessionId"] = Session,
                ["data"] = new JsonArray(new JsonObject { ["teamId"] = 4, ["ranking"] = points }),
            };
            if (key is not null) request["reportKey"] = key;
            return Call(Service, request);
        }
    }

    /// <summary>
    /// One online cup won at the game's level: six matches of the shortest length, the final's reward and its advert
    /// reported before the last match's own report (the order that counts least), then the level goes up. The
    /// reward may reach the server <paramref name="finalAhead"/> before the final's end, the fifth match's report
    /// <paramref name="fifthLate"/> after its match's.
    /// </summary>
    private void WinCup(Game game, int advertFactor, Action<int>? beforeMatch = null, TimeSpan finalAhead = default, TimeSpan fifthLate = default)
    {
        for (var match = 0; match < BackendLimits.MatchesPerLevel; match++)
        {
            beforeMatch?.Invoke(match);
            _now += Shortest;
            if (match >= BackendLimits.MatchesPerLevel - 1) continue;
            var late = match == BackendLimits.MatchesPerLevel - 2 ? fifthLate : TimeSpan.Zero;
            _now += late;
            game.Report(0);
            _now -= late;
        }
        _now -= finalAhead;
        game.Report(RewardSystem.CupReward * game.Level);
        game.Report(RewardSystem.CupReward * game.Level * (advertFactor - 1));
        _now += finalAhead;
        game.Report(0);
        game.Level++;
    }

    private void WinCupsTo(Game game, int level, Func<int, int> advertFactor)
    {
        while (game.Level <= level) WinCup(game, advertFactor(game.Level));
    }

    /// <summary>An older state file holding one player, "100001", rated 14,000 (sixteen cups' worth without adverts) unless said.</summary>
    private static void OldState(string path, int schema, int ranking = 14_000)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        // The third layout had numbers, names and matches, the matches of an upgraded player estimated from the rating.
        var (columns, values) = schema == 1
            ? ("", $"(5, '100001', 3, {ranking})")
            : (", number INTEGER NOT NULL DEFAULT 0, name TEXT, matches INTEGER NOT NULL DEFAULT 0", $"(5, '100001', 3, {ranking}, 5, NULL, 90)");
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

    /// <summary>
    /// A state file as a release left it, holding one player, "100001", of <paramref name="ranking"/> points whose
    /// online-cup level that release held at <paramref name="cupLevel"/>: abbf355's layout (levels, no report keys),
    /// or 0a4037d's (report keys and match credit besides, its "additions" 7). Neither writes the level this build held.
    /// </summary>
    private static void ReleasedState(string path, string release, int ranking, int cupLevel)
    {
        var (columns, additions) = release switch
        {
            "abbf355" => ("", ""),
            "0a4037d" => (", report_keys TEXT NOT NULL DEFAULT '', match_credit REAL NOT NULL DEFAULT 0, credit_at INTEGER NOT NULL DEFAULT 0, "
                + "last_match INTEGER NOT NULL DEFAULT 0, report_keys_dated BLOB NOT NULL DEFAULT x''", "INSERT INTO meta VALUES ('additions', '7');"),
            _ => throw new ArgumentOutOfRangeException(nameof(release), release),
        };
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = $"""
            CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE players (ord INTEGER PRIMARY KEY, login_id TEXT NOT NULL UNIQUE, country_id INTEGER NOT NULL, ranking INTEGER NOT NULL, number INTEGER NOT NULL DEFAULT 0, name TEXT, matches INTEGER NOT NULL DEFAULT 0, cup_level INTEGER NOT NULL DEFAULT 0, cup_level_matches INTEGER NOT NULL DEFAULT 0{columns});
            CREATE TABLE teams (id INTEGER PRIMARY KEY, name TEXT NOT NULL, ranking INTEGER NOT NULL, short_name TEXT NOT NULL, difficulty INTEGER NOT NULL);
            INSERT INTO teams VALUES (4, 'Spain', 5000, 'ESP', 2);
            INSERT INTO meta VALUES ('schema', '4');
            {additions}
            INSERT INTO players (ord, login_id, country_id, ranking, number, name, matches, cup_level, cup_level_matches) VALUES (5, '100001', 3, {ranking}, 100001, NULL, 90, {cupLevel}, 90);
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>What a state file holds, read by this build into a world in memory on the test's clock.</summary>
    private BackendState Read(string path)
    {
        var (store, state) = BackendStore.Open(path, () => throw new InvalidOperationException($"'{path}' holds no world"));
        store.Dispose();
        state.Clock = () => _now;
        state.SeasonDays = 7;
        return state;
    }

    private Game Registered(BackendService s, Keys keyed = Keys.All)
    {
        var login = (string)Call(s, new JsonObject { ["call"] = "Registration" })["loginId"]!;
        return new Game(s, new Identity("Login", login), 1, keyed);
    }

    private static readonly Func<int, int> Sevenfold = _ => PvPCupScreen.MaxAdFactor;

    public static TheoryData<string> HonestHistories => new()
    {
        "levels 1-60, advert factor 2", "levels 1-60, advert factor 3", "levels 1-60, advert factor 4",
        "levels 1-60, advert factor 5", "levels 1-60, advert factor 6", "levels 1-60, advert factor 7",
        "levels 1-60, advert factors drawn 2-7", "levels 1-60 on the game before, without report keys",
        "levels 1-60, advert factors drawn 2-7, keys on the changes alone", "12 lost reports at level 10, keys on the changes alone",
        "a back-end restart mid-cup, keys on the changes alone",
        "1 lost report at level 10", "3 lost reports at level 10", "6 lost reports at level 10", "12 lost reports at level 10",
        "12 lost reports at level 10 on the game before", "two cups' reports lost at level 10 on the game before",
        "two cups' reports lost at level 10 on the game before, then a final reported ahead of its match",
        "two cups' reports lost at level 10 on the game before, then a report within the shortest match of the one before",
        "a back-end restart mid-cup", "four sign-ins elsewhere during a paused match", "a second device",
        "a state file of the first layout, the game at level 17", "a state file of the third layout, the game at level 17",
        "carried over from a damaged state file, the game at level 17",
        "an old account at level 5, its total what the finals below paid", "an old account at level 20, its total what the finals below paid",
        "an old account at level 60, its total what the finals below paid", "an old account at level 20 on the game before",
        "an old account at level 60 that spent on every item and 100 stakes",
        "an old account at level 60 that spent on every item and 100 stakes, its level held there by abbf355",
        "an old account at level 20, its total what the finals below paid, its level held there by 0a4037d",
        "the offline cup's victory advert sent again once",
    };

    [Theory]
    [MemberData(nameof(HonestHistories))]
    public void An_honest_player_is_refused_nothing(string history)
    {
        using var folder = new TempFolder();
        var path = folder["backend.db"];
        var service = BackendService.Open(path, () => _now);
        var games = new List<Game>();
        try
        {
            var random = new Random(56);
            switch (history)
            {
                case var h when h.StartsWith("levels 1-60, advert factor ", StringComparison.Ordinal) && !h.EndsWith("2-7", StringComparison.Ordinal):
                    games.Add(Registered(service));
                    WinCupsTo(games[0], 60, _ => h[^1] - '0');
                    break;
                case var h when h.StartsWith("levels 1-60, advert factors drawn 2-7", StringComparison.Ordinal):
                    games.Add(Registered(service, KeysOf(h)));
                    WinCupsTo(games[0], 60, _ => random.Next(PvPCupScreen.MinAdFactor, PvPCupScreen.MaxAdFactor + 1));
                    break;
                case "levels 1-60 on the game before, without report keys":
                    games.Add(Registered(service, Keys.None));
                    WinCupsTo(games[0], 60, Sevenfold);
                    break;
                case var h when h.StartsWith("two cups' reports lost", StringComparison.Ordinal):
                    // Twelve matches the server never counts, and nothing the game before sends closes the gap. A
                    // final that reaches the server within the shortest match of the match before it counts at its
                    // match's own report, after it is paid; a match reported late takes the next one's count for good.
                    games.Add(Registered(service, Keys.None));
                    WinCupsTo(games[0], 9, Sevenfold);
                    games[0].Losing = 2 * (BackendLimits.MatchesPerLevel + 2);
                    WinCupsTo(games[0], 11, Sevenfold);
                    var near = Shortest / 2;
                    WinCup(games[0], 7, finalAhead: h.Contains("ahead", StringComparison.Ordinal) ? near : TimeSpan.Zero,
                        fifthLate: h.Contains("within", StringComparison.Ordinal) ? near : TimeSpan.Zero);
                    WinCupsTo(games[0], 60, Sevenfold);
                    break;
                case var h when h.Contains("lost report", StringComparison.Ordinal):
                    games.Add(Registered(service, h.EndsWith("game before", StringComparison.Ordinal) ? Keys.None : KeysOf(h)));
                    WinCupsTo(games[0], 9, Sevenfold);
                    games[0].Losing = int.Parse(h.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                    WinCupsTo(games[0], 60, Sevenfold);
                    break;
                case var h when h.StartsWith("a back-end restart mid-cup", StringComparison.Ordinal):
                    games.Add(Registered(service, KeysOf(h)));
                    WinCupsTo(games[0], 19, Sevenfold);
                    WinCup(games[0], 7, match =>
                    {
                        if (match != 3) return;
                        service.Dispose();
                        games[0].Service = service = BackendService.Open(path, () => _now);
                    });
                    WinCupsTo(games[0], 30, Sevenfold);
                    break;
                case "four sign-ins elsewhere during a paused match":
                {
                    var game = Registered(service);
                    games.Add(game);
                    Assert.Equal(0, (int)Call(service, new JsonObject
                    {
                        ["call"] = "AddId",
                        ["sessionId"] = game.Session,
                        ["data"] = new JsonArray(new JsonObject { ["type"] = "Mobile", ["name"] = "gs-own" }),
                    })["error"]!);
                    WinCupsTo(game, 14, Sevenfold);
                    WinCup(game, 7, match =>
                    {
                        if (match != 3) return;
                        _now = _now.AddHours(5);
                        for (var i = 0; i < 4; i++) SignIn(service, new Identity("Mobile", "gs-own"));
                    });
                    WinCupsTo(game, 20, Sevenfold);
                    break;
                }
                case "a second device":
                {
                    var first = Registered(service);
                    games.Add(first);
                    Call(service, new JsonObject
                    {
                        ["call"] = "AddId",
                        ["sessionId"] = first.Session,
                        ["data"] = new JsonArray(new JsonObject { ["type"] = "Mobile", ["name"] = "gs-own" }),
                    });
                    WinCupsTo(first, 30, Sevenfold);
                    var second = new Game(service, new Identity("Mobile", "gs-own"), 1);
                    games.Add(second);
                    for (var cup = 0; cup < 30; cup++)
                    {
                        WinCup(first, 7);
                        WinCup(second, 7);
                    }
                    break;
                }
                case var h when h.StartsWith("a state file of the", StringComparison.Ordinal) || h.StartsWith("carried over", StringComparison.Ordinal):
                    service.Dispose();
                    File.Delete(path);
                    OldState(path, h.Contains("first", StringComparison.Ordinal) ? 1 : 3);
                    if (h.StartsWith("carried over", StringComparison.Ordinal))
                    {
                        // A layout this back-end does not know is set aside like any damage, its readable players carried over.
                        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
                        c.Open();
                        using var command = c.CreateCommand();
                        command.CommandText = "UPDATE meta SET value = '99' WHERE key = 'schema'";
                        command.ExecuteNonQuery();
                    }
                    service = BackendService.Open(path, () => _now);
                    games.Add(new Game(service, new Identity("Login", "100001"), 17));
                    WinCupsTo(games[0], 40, Sevenfold);
                    // The level the total showed is held: a restart keeps it, and the cups go on.
                    service.Dispose();
                    games[0].Service = service = BackendService.Open(path, () => _now);
                    WinCupsTo(games[0], 60, Sevenfold);
                    break;
                case var h when h.StartsWith("an old account at level ", StringComparison.Ordinal):
                {
                    // As an older back-end kept it: the total the finals below the level paid, less what was spent.
                    var level = int.Parse(h.Split(' ')[5].TrimEnd(','), System.Globalization.CultureInfo.InvariantCulture);
                    var total = Enumerable.Range(1, level - 1).Sum(l => RewardSystem.CupReward * l);
                    if (h.Contains("spent", StringComparison.Ordinal)) total -= EveryItem + 100 * RewardSystem.CurrentBet;
                    service.Dispose();
                    File.Delete(path);
                    if (h.Contains("held there by ", StringComparison.Ordinal)) ReleasedState(path, h.Split(' ')[^1], total, level);
                    else OldState(path, 1, total);
                    service = BackendService.Open(path, () => _now);
                    games.Add(new Game(service, new Identity("Login", "100001"), level, h.EndsWith("game before", StringComparison.Ordinal) ? Keys.None : Keys.All));
                    WinCupsTo(games[0], level + 10, Sevenfold);
                    break;
                }
                case "the offline cup's victory advert sent again once":
                {
                    // Every match won with all five kicks scored and its advert watched, then the cup's points sent
                    // at its victory and once more for another advert.
                    var game = Registered(service);
                    games.Add(game);
                    var stages = CupParameters.TeamsInGroup - 1 + CupParameters.PlayOffStages;
                    var cupPoints = 0;
                    for (var match = 0; match < stages; match++)
                    {
                        _now += Shortest;
                        var stage = match < CupParameters.TeamsInGroup - 1 ? 1 : match - (CupParameters.TeamsInGroup - 1) + 2;
                        var points = 3 * MatchManager.TurnsPerMatch * stage;
                        game.Report(points);
                        game.Report(points * (OfflineAdvertFactor - 1));
                        cupPoints += points * OfflineAdvertFactor;
                    }
                    Assert.Equal(LargestOfflineCup, cupPoints);
                    game.Report(cupPoints);
                    game.Report(cupPoints);
                    break;
                }
                default:
                    throw new ArgumentOutOfRangeException(nameof(history), history);
            }

            Assert.All(games, g => Assert.True(g.Refused == 0, $"{history}: {g.Refused} of {g.Sent} points refused"));
        }
        finally
        {
            service.Dispose();
        }
    }

    private static Keys KeysOf(string history) => history.EndsWith("keys on the changes alone", StringComparison.Ordinal) ? Keys.Changes : Keys.All;

    /// <summary>Every customisation item bought and every star drawn.</summary>
    private static int EveryItem =>
        Enumerable.Range(0, CustomizationItems.HaircutsCount).Sum(CustomizationItems.HaircutPrice)
        + CustomizationItems.BeardsCount * CustomizationItems.BeardPrice + CustomizationItems.BootsCount * CustomizationItems.BootsPrice
        + CustomizationItems.HairColorsCount * CustomizationItems.HairColorPrice + CustomizationItems.StarsCount * CustomizationItems.StarDrawPrice;

    /// <summary>The offline match's advert factor (the match's own default: only online matches draw theirs).</summary>
    private const int OfflineAdvertFactor = 3;

    /// <summary>An offline cup's points, every match won with every kick scored and its advert watched.</summary>
    private static int LargestOfflineCup =>
        OfflineAdvertFactor * 3 * MatchManager.TurnsPerMatch
        * ((CupParameters.TeamsInGroup - 1) + Enumerable.Range(2, CupParameters.PlayOffStages).Sum());

    [Fact]
    public void The_bounds_are_the_games_own_reward_tables()
    {
        Assert.Equal(BackendLimits.CupReward, RewardSystem.CupReward);
        Assert.Equal(PvPCupScreen.MaxAdFactor, BackendLimits.MaxAdvertFactor);
        // Every reward besides the online cup's fits under the others' bound: the offline cup's points sent at its
        // victory, an online match's win with its largest advert, a stake saved, the hearts screen's advert.
        var largestOther = new[]
        {
            LargestOfflineCup, MatchManager.PvPWinPoints * PvPCupScreen.MaxAdFactor, MatchManager.SavedBetPoints, CareerGetLivesScreen.PointsForAd,
        }.Max();
        Assert.Equal(765, largestOther);
        Assert.InRange(largestOther, BackendLimits.OtherRewards * 3 / 4, BackendLimits.OtherRewards);
        var dearest = new[] { CustomizationItems.StarDrawPrice, CustomizationItems.BootsPrice, CustomizationItems.BeardPrice, CustomizationItems.HairColorPrice }
            .Concat(Enumerable.Range(0, CustomizationItems.HaircutsCount).Select(CustomizationItems.HaircutPrice)).Max();
        Assert.Equal(BackendLimits.MaxPrice, dearest);
    }

    /// <summary>
    /// What an account gains in its first hour and first day, sending as an honest player at its fastest or as a flood:
    /// one registered now, one an older back-end kept with <paramref name="oldTotal"/> points (no level held), or
    /// player "100001" of the state file <paramref name="file"/> writes.
    /// </summary>
    private long Gained(Action<BackendService, string, TimeSpan> play, TimeSpan span, int? oldTotal = null, Action<string>? file = null)
    {
        _now = Start;
        using var folder = new TempFolder();
        if (file is not null) file(folder["state.db"]);
        using var s = new BackendService(file is null ? BackendState.CreateDefault(() => _now, 7) : Read(folder["state.db"]));
        string login, session;
        if (file is not null || oldTotal is not null)
        {
            login = file is not null ? "100001" : s.State.AddPlayer(ranking: oldTotal!.Value).LoginId;
            session = SignIn(s, new Identity("Login", login));
        }
        else
        {
            var registered = Call(s, new JsonObject { ["call"] = "Registration" });
            (login, session) = ((string)registered["loginId"]!, (string)registered["sessionId"]!);
        }
        var before = s.State.FindPlayer(login)!.Ranking;
        play(s, session, span);
        return s.State.FindPlayer(login)!.Ranking - before;
    }

    /// <summary>The honest player at the fastest the rules allow from <paramref name="level"/>: a cup a minute, each final's advert sevenfold.</summary>
    private Action<BackendService, string, TimeSpan> HonestFrom(int level) => (s, _, span) =>
    {
        var game = new Game(s, new Identity("Login", s.State.Players[^1].LoginId), level);
        while (_now - Start + 6 * Shortest <= span) WinCup(game, PvPCupScreen.MaxAdFactor);
    };

    private Dictionary<string, Action<BackendService, string, TimeSpan>> Floods => new()
    {
        ["the largest reward every second, keyed"] = (s, session, span) =>
        {
            for (; _now - Start < span; _now = _now.AddSeconds(1)) Flood(s, session, int.MaxValue, keyed: true);
        },
        ["a burst of 100 keyed rewards every minute"] = (s, session, span) =>
        {
            for (; _now - Start < span; _now = _now.AddMinutes(1))
                for (var i = 0; i < 100; i++) Flood(s, session, 1_000_000, keyed: true);
        },
        ["a match every shortest match, then the largest reward"] = (s, session, span) =>
        {
            for (; _now - Start < span; _now += Shortest)
            {
                Flood(s, session, 0, keyed: true);
                Flood(s, session, int.MaxValue, keyed: false);
            }
        },
        ["the largest reward every second, keyed and taking a later answer"] = (s, session, span) =>
        {
            for (; _now - Start < span; _now = _now.AddSeconds(1))
                SendWaiting(s, session, "w" + Interlocked.Increment(ref _floodKeys).ToString(System.Globalization.CultureInfo.InvariantCulture), int.MaxValue);
        },
        ["rewards of 1,000 every second, unkeyed"] = (s, session, span) =>
        {
            for (; _now - Start < span; _now = _now.AddSeconds(1)) Flood(s, session, 1_000, keyed: false);
        },
    };

    private static int _floodKeys;

    private static void Flood(BackendService s, string session, int points, bool keyed) => Call(s, new JsonObject
    {
        ["call"] = "SetRankings",
        ["sessionId"] = session,
        ["reportKey"] = keyed ? "f" + Interlocked.Increment(ref _floodKeys).ToString(System.Globalization.CultureInfo.InvariantCulture) : null,
        ["data"] = new JsonArray(new JsonObject { ["teamId"] = 4, ["ranking"] = points }),
    });

    /// <summary>A report as this game sends one from its waiting file: keyed, and taking a "later" answer.</summary>
    private static JsonObject SendWaiting(BackendService s, string session, string key, int points) => Call(s, new JsonObject
    {
        ["call"] = "SetRankings",
        ["sessionId"] = session,
        ["reportKey"] = key,
        ["takesLater"] = true,
        ["data"] = new JsonArray(new JsonObject { ["teamId"] = 4, ["ranking"] = points }),
    });

    [Fact]
    public void A_fresh_account_or_an_old_one_of_40_points_gains_at_most_half_again_what_an_honest_fresh_player_can_in_its_first_hour_and_its_first_day()
    {
        foreach (var span in new[] { TimeSpan.FromHours(1), TimeSpan.FromDays(1) })
        {
            var honest = Gained(HonestFrom(1), span);
            foreach (var (name, flood) in Floods)
                foreach (var (account, oldTotal) in new[] { ("a fresh account", (int?)null), ("an old account of 40 points", 40) })
                {
                    var gained = Gained(flood, span, oldTotal);
                    output.WriteLine($"first {span}: {account}, {name}, gains {gained:N0} against an honest player's {honest:N0} ({(double)gained / honest:0.00}x)");
                    Assert.True(gained <= 1.5 * honest, $"first {span}: {account}, {name}, gains {gained:N0}, {(double)gained / honest:0.00} times an honest player's {honest:N0}");
                }
        }
    }

    /// <summary>The states the older releases leave: each account's kept total and the level held for it there.</summary>
    private static readonly Dictionary<string, (string Release, int Total)> HeldByAnOlderRelease = new()
    {
        // One report of 99,901 points or more held level 1,000.
        ["abbf355, one report of 100,000"] = ("abbf355", 100_000),
        // Its one-time grace held the level the first cup reward of a player known from before showed.
        ["0a4037d's grace, a report of 600,000"] = ("0a4037d", 600_000),
        ["an abbf355 account of 40 points after 0a4037d's grace"] = ("0a4037d", 600_040),
    };

    public static TheoryData<string> OlderHolds => [.. HeldByAnOlderRelease.Keys];

    /// <summary>
    /// An account whose level 1,000 an older release held is allowed the level its kept total shows, plus the slack,
    /// at once: each report is paid one reward at that level at most, and its best flood's first hour is within half
    /// again what an honest player at that level takes. The level this build then holds survives a restart; one an
    /// older program raised during a roll-back is bounded again.
    /// </summary>
    [Theory]
    [MemberData(nameof(OlderHolds))]
    public void A_level_an_older_release_held_is_bounded_by_the_kept_total(string state)
    {
        var (release, total) = HeldByAnOlderRelease[state];
        var shown = BackendLimits.LevelReachedWith(total);
        using (var folder = new TempFolder())
        {
            var path = folder["state.db"];
            ReleasedState(path, release, total, BackendLimits.MaxLevel);
            var service = BackendService.Open(path, () => _now);
            try
            {
                var session = SignIn(service, new Identity("Login", "100001"));
                var player = service.State.FindPlayer("100001")!;
                foreach (var key in new[] { "z1", "z2" })
                {
                    var before = player.Ranking;
                    var reply = SendWaiting(service, session, key, int.MaxValue);
                    Assert.Null(reply["later"]);
                    Assert.InRange(player.Ranking - before, 1, BackendLimits.MostPerEntry(shown + BackendLimits.SlackLevels));
                    _now = _now.AddSeconds(65);
                }
                var allowed = CallHandlers.LevelOf(player);
                Assert.Equal(shown + BackendLimits.SlackLevels, allowed);

                service.Dispose();
                service = BackendService.Open(path, () => _now);
                Assert.Equal(allowed, CallHandlers.LevelOf(service.State.FindPlayer("100001")!));

                // A roll-back to an older release, which raises the level it holds and writes nothing beside it.
                service.Dispose();
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var command = c.CreateCommand();
                    command.CommandText = "UPDATE players SET cup_level = 1000 WHERE login_id = '100001'";
                    command.ExecuteNonQuery();
                }
                service = BackendService.Open(path, () => _now);
                player = service.State.FindPlayer("100001")!;
                Assert.Equal(BackendLimits.LevelReachedWith(player.Ranking) + BackendLimits.SlackLevels, CallHandlers.LevelOf(player));
            }
            finally
            {
                service.Dispose();
            }
        }

        var span = TimeSpan.FromHours(1);
        var honest = Gained(HonestFrom(shown), span, oldTotal: total);
        foreach (var (name, flood) in Floods)
        {
            var gained = Gained(flood, span, file: path => ReleasedState(path, release, total, BackendLimits.MaxLevel));
            output.WriteLine($"first hour: {state}, {name}, gains {gained:N0} against an honest player's {honest:N0} at level {shown} ({(double)gained / honest:0.00}x)");
            Assert.True(gained <= 1.5 * honest, $"first hour: {state}, {name}, gains {gained:N0}, {(double)gained / honest:0.00} times an honest player's {honest:N0} at level {shown}");
        }
    }

    /// <summary>
    /// Registered anew while the game is at level 30, the server holds the account at level 1 like any fresh one
    /// (it cannot tell the two apart): the cups above the level allowed are paid up to it, and the gap closes as the
    /// player's reports are counted. What is lost stays within 1.5 × 700 × gap² points, the gap being 26 levels.
    /// </summary>
    [Fact]
    public void A_player_who_registers_anew_at_a_high_level_loses_a_bounded_amount_and_then_nothing()
    {
        using var s = new BackendService(BackendState.CreateDefault(() => _now, 7));
        var game = Registered(s);
        game.Level = 30;
        var gap = game.Level - 1 - BackendLimits.SlackLevels;
        var cups = 0;
        long refusedBefore;
        do
        {
            refusedBefore = game.Refused;
            // A person's cup: matches of a minute or more.
            for (var match = 0; match < BackendLimits.MatchesPerLevel; match++)
            {
                _now = _now.AddMinutes(1);
                game.Report(0);
            }
            game.Report(RewardSystem.CupReward * game.Level);
            game.Report(RewardSystem.CupReward * game.Level * (PvPCupScreen.MaxAdFactor - 1));
            game.Level++;
            cups++;
        }
        while (game.Refused > refusedBefore && cups < 1_000);

        output.WriteLine($"registered anew at level 30: {game.Refused:N0} of {game.Sent:N0} points lost over {cups - 1} cups");
        Assert.InRange(cups, 2, 3 * gap + 1);
        Assert.InRange(game.Refused, 1, 1.5 * 700 * gap * gap);
        // Caught up, the next cups are paid whole.
        var refused = game.Refused;
        WinCupsTo(game, game.Level + 10, Sevenfold);
        Assert.Equal(refused, game.Refused);
    }

    /// <summary>Each level's edge: the finals below it, paid without adverts, show it; a point less shows the one below.</summary>
    [Fact]
    public void The_level_a_kept_total_shows_is_the_highest_its_finals_below_could_pay_for()
    {
        var finalsBelow = 0L;
        for (var level = 1; level <= BackendLimits.MaxLevel; finalsBelow += RewardSystem.CupReward * level++)
        {
            Assert.Equal(level, BackendLimits.LevelReachedWith(finalsBelow));
            if (level > 1) Assert.Equal(level - 1, BackendLimits.LevelReachedWith(finalsBelow - 1));
        }
        Assert.Equal(BackendLimits.MaxLevel, BackendLimits.LevelReachedWith(int.MaxValue));
        Assert.Equal(1, BackendLimits.LevelReachedWith(-500));
    }

    [Fact]
    public void A_reward_above_the_bound_is_paid_up_to_it_and_the_rest_answered_as_refused()
    {
        using var s = new BackendService(BackendState.CreateDefault(() => _now, 7));
        var game = Registered(s);
        var level = CallHandlers.LevelOf(s.State.FindPlayer(game.Login)!);
        Assert.Equal(1 + BackendLimits.SlackLevels, level);
        var reply = Call(s, new JsonObject
        {
            ["call"] = "SetRankings",
            ["sessionId"] = game.Session,
            ["data"] = new JsonArray(new JsonObject { ["teamId"] = 4, ["ranking"] = 600_000 }),
        });
        var most = BackendLimits.MostPerEntry(level);
        Assert.Equal((0, most), ((int)reply["error"]!, (int)reply["playerRanking"]!));
        Assert.StartsWith($"{600_000 - most} of 600000 points", (string)reply["refused"]!);
        // The level does not rise with what a reward shows: only matches raise it.
        Assert.Equal(level, CallHandlers.LevelOf(s.State.FindPlayer(game.Login)!));
    }

    /// <summary>
    /// What waits sent at a start as the game sends it: all at once, and each report answered "later" again, one at a
    /// time, when its answer said. The points not paid, and the time until the last was answered.
    /// </summary>
    private (long Lost, TimeSpan Took) SendAtAStart(BackendService s, Game game, IReadOnlyList<int> backlog)
    {
        var start = _now;
        var lost = 0L;
        // The seconds a "later" answer names, else 0 with what was not paid counted.
        int Send(string key, int points)
        {
            var before = s.State.FindPlayer(game.Login)!.Ranking;
            var reply = SendWaiting(s, game.Session, key, points);
            Assert.Equal((0, key), ((int)reply["error"]!, (string)reply["reportKey"]!));
            if (reply["later"] is { } later)
            {
                Assert.InRange((int)later, 1, (int)BackendLimits.AllowanceRefill.TotalSeconds);
                return (int)later;
            }
            lost += points - (s.State.FindPlayer(game.Login)!.Ranking - before);
            return 0;
        }

        var waiting = new List<(string Key, int Points, DateTime Due)>();
        foreach (var (points, i) in backlog.Select((p, i) => (p, i)))
        {
            var key = "backlog-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Send(key, points) is var later and > 0) waiting.Add((key, points, _now.AddSeconds(later)));
        }
        for (var sends = 0; waiting.Count > 0; sends++)
        {
            Assert.True(sends < 10 * backlog.Count + 1000, "the backlog is never paid");
            var (key, points, due) = waiting[0];
            if (_now < due) _now = due;
            if (Send(key, points) is var later and > 0) waiting[0] = (key, points, _now.AddSeconds(later));
            else waiting.RemoveAt(0);
        }
        return (lost, _now - start);
    }

    public static TheoryData<string> Backlogs => new()
    {
        "500 offline cup matches",
        "1 final lost, sent 0 s after the next cup", "1 final lost, sent 30 s after the next cup", "1 final lost, sent 61 s after the next cup",
        "2 finals lost, sent 0 s after the next cup", "2 finals lost, sent 30 s after the next cup", "2 finals lost, sent 61 s after the next cup",
        "3 finals lost, sent 0 s after the next cup", "3 finals lost, sent 30 s after the next cup", "3 finals lost, sent 61 s after the next cup",
    };

    [Theory]
    [MemberData(nameof(Backlogs))]
    public void Reports_waiting_at_a_start_are_paid_whole_within_the_minutes_the_allowance_needs(string history)
    {
        using var s = new BackendService(BackendState.CreateDefault(() => _now, 7));
        var game = Registered(s);
        var backlog = new List<int>();
        double perMinute;
        if (history.StartsWith("500", StringComparison.Ordinal))
        {
            // One match online, then 500 offline cup matches played far from the server: each goal 3 points,
            // times the stage's factor.
            _now += Shortest;
            game.Report(0);
            var random = new Random(9);
            var stages = CupParameters.TeamsInGroup - 1 + CupParameters.PlayOffStages;
            for (var match = 0; match < 500; match++)
            {
                var stage = match % stages;
                backlog.Add(3 * random.Next(0, MatchManager.TurnsPerMatch + 1) * (stage < CupParameters.TeamsInGroup - 1 ? 1 : stage - (CupParameters.TeamsInGroup - 1) + 2));
            }
            _now = _now.AddHours(10);
            perMinute = BackendLimits.OtherRewards + BackendLimits.CupAllowance(CallHandlers.LevelOf(s.State.FindPlayer(game.Login)!));
        }
        else
        {
            WinCupsTo(game, 9, Sevenfold);
            // The finals' rewards and their adverts lost to the network; the matches' own reports reached the server.
            for (var lostFinals = history[0] - '0'; lostFinals > 0; lostFinals--)
            {
                for (var match = 0; match < BackendLimits.MatchesPerLevel; match++)
                {
                    _now += Shortest;
                    game.Report(0);
                }
                backlog.Add(RewardSystem.CupReward * game.Level);
                backlog.Add(RewardSystem.CupReward * game.Level * (PvPCupScreen.MaxAdFactor - 1));
                game.Level++;
            }
            WinCup(game, PvPCupScreen.MaxAdFactor);
            _now = _now.AddSeconds(int.Parse(history.Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture));
            perMinute = BackendLimits.CupAllowance(game.Level);
        }
        Assert.True(game.Refused == 0, $"{history}: {game.Refused} points refused before the start");

        var (lost, took) = SendAtAStart(s, game, backlog);

        var minutes = Math.Ceiling(backlog.Sum() / perMinute) + 1;
        output.WriteLine($"{history}: {backlog.Sum():N0} points in {backlog.Count} reports paid in {took.TotalSeconds:0} s (at most {minutes} min)");
        Assert.Equal(0, lost);
        Assert.InRange(took, TimeSpan.Zero, TimeSpan.FromMinutes(minutes));
    }

    [Fact]
    public void A_reward_refused_only_for_the_spent_allowance_waits_keeping_nothing_while_an_older_client_is_answered_as_before()
    {
        using var s = new BackendService(BackendState.CreateDefault(() => _now, 7));
        var game = Registered(s);
        var player = s.State.FindPlayer(game.Login)!;
        // A full stock of matches to count, and the allowances of a fresh account spent: the others' 1,000 and the cup's.
        var room = BackendLimits.OtherRewards + (int)BackendLimits.CupAllowance(1 + BackendLimits.SlackLevels);
        _now += BackendLimits.MatchCredits * Shortest;
        for (var (left, i) = (room, 0); left > 0; left -= BackendLimits.OtherRewards, i++)
            Assert.Null(SendWaiting(s, game.Session, "spend-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Math.Min(left, BackendLimits.OtherRewards))["later"]);
        Assert.Equal(room, player.Ranking);
        var matches = player.Matches;

        // 500 where the allowances fill again by room a minute. Nothing is kept: no match counted, no key.
        var waits = SendWaiting(s, game.Session, "waits", 500);
        var seconds = (int)Math.Ceiling(500 * 60.0 / room);
        Assert.Equal((room, seconds, "waits"), ((int)waits["playerRanking"]!, (int)waits["later"]!, (string)waits["reportKey"]!));
        Assert.Null(waits["refused"]);
        _now = _now.AddSeconds(seconds - 1);
        Assert.Equal(1, (int)SendWaiting(s, game.Session, "waits", 500)["later"]!);
        Assert.Equal(matches, player.Matches);
        _now = _now.AddSeconds(1);
        var paid = SendWaiting(s, game.Session, "waits", 500);
        Assert.Null(paid["later"]);
        Assert.Equal((room + 500, matches + 1), ((int)paid["playerRanking"]!, player.Matches));
        // Taken: sent once more, it is answered as taken, and pays nothing again.
        Assert.Equal(room + 500, (int)SendWaiting(s, game.Session, "waits", 500)["playerRanking"]!);

        // A client that does not take "later", and a report without a key, are paid what fits, the rest refused.
        foreach (var older in new[] { new JsonObject { ["reportKey"] = "older" }, new JsonObject { ["takesLater"] = true } })
        {
            older["call"] = "SetRankings";
            older["sessionId"] = game.Session;
            older["data"] = new JsonArray(new JsonObject { ["teamId"] = 4, ["ranking"] = 1_000 });
            var before = player.Ranking;
            var answer = Call(s, older);
            Assert.Null(answer["later"]);
            Assert.StartsWith($"{1_000 - (player.Ranking - before)} of 1000 points", (string)answer["refused"]!);
        }

        // The part above what one reward at the level can be is refused, once the rest fits.
        _now = _now.AddMinutes(2);
        var above = SendWaiting(s, game.Session, "above", 5_000);
        Assert.Null(above["later"]);
        Assert.StartsWith($"{5_000 - BackendLimits.MostPerEntry(CallHandlers.LevelOf(player))} of 5000 points: more than one reward", (string)above["refused"]!);
    }
}
