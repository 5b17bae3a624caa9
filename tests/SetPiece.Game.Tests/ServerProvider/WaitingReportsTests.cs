using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Backend.Double;
using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;

namespace SetPiece.Game.Tests.ServerProvider;

/// <summary>
/// The rating reports that wait for the back-end: what waits for the allowance to refill goes again when the answer
/// says, what an end left unanswered goes again only to a back-end that names the keys it takes, and only an answer
/// naming the report's own entry drops it.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class WaitingReportsTests
{
    private static BackendWorld Online()
    {
        var w = new BackendWorld();
        w.BootToCompletion();
        w.Settle();
        return w;
    }

    private static int SendsOf(BackendWorld w, string key) =>
        w.Server.Received.Count(r => r.Call == "SetRankings" && r.Body["reportKey"]?.GetValue<string>() == key);

    private static long World(BackendWorld w) => w.Server.State.Read(s => s.Players.Sum(p => (long)p.Ranking));

    /// <summary>The stored player held at level 1 by this back-end, on a back-end clock that is the game's, so its "later" and the client's wait are measured alike.</summary>
    private static void HeldAtLevelOne(BackendWorld w, int? ranking = null)
    {
        var clock = Runtime.Current.Clock;
        var start = new DateTime(2030, 3, 10, 9, 0, 0, DateTimeKind.Utc);
        w.Server.State.Clock = () => start.AddSeconds(clock.UnscaledTime);
        w.Server.State.Edit(s =>
        {
            var p = s.FindPlayer(BackendWorld.StoredLogin)!;
            p.CupLevel = p.LevelHeld = 1;
            p.CupLevelMatches = p.Matches;
            if (ranking is { } r) p.Ranking = r;
        });
    }

    [Fact]
    public void Reports_answered_later_go_again_one_at_a_time_when_the_answer_says_and_are_paid_whole()
    {
        using var w = Online();
        var clock = Runtime.Current.Clock;
        HeldAtLevelOne(w);
        var before = w.Server.State.Read(s => s.FindPlayer(BackendWorld.StoredLogin)!.Ranking);
        var received = w.Server.Received.Count;
        var began = clock.UnscaledTime;

        // Five of 1,000 at once, where the minute's allowance at level 3 is 3,100: the fourth and fifth must wait.
        for (var i = 0; i < 5; i++) BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 1_000) });
        Assert.True(w.Until(() => RankingReports.Waiting.Count == 0));
        w.Settle();

        Assert.Equal(before + 5_000, w.Server.State.Read(s => s.FindPlayer(BackendWorld.StoredLogin)!.Ranking));
        Assert.Equal(before + 5_000, BackendWorld.Holder.PlayerInformation.Ranking);
        Assert.InRange(clock.UnscaledTime - began, 1, 60);
        // Each waiting report went again no sooner than its answer said: a few sends, not a flood.
        Assert.InRange(w.Server.Received.Skip(received).Count(r => r.Call == "SetRankings"), 7, 10);
    }

    /// <summary>A stake earned behind reports answered "later" waits for them: it reaches the back-end after the points that pay it.</summary>
    [Fact]
    public void A_stake_behind_reports_answered_later_goes_after_them_and_is_taken()
    {
        using var w = Online();
        HeldAtLevelOne(w, ranking: 0);
        BackendWorld.Holder.PlayerInformation.Ranking = 0;
        var received = w.Server.Received.Count;

        // The fourth of 1,000 waits for the minute's allowance; the stake of 20 comes at once after it.
        for (var i = 0; i < 4; i++) BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 1_000) });
        var stake = new List<TeamRanking> { new(5, -20) };
        BackendWorld.Game.SetRankings(stake);
        Assert.True(w.Until(() => RankingReports.Waiting.Count == 0));
        w.Settle();

        var reports = w.Server.Received.Skip(received).Where(r => r.Call == "SetRankings").ToList();
        Assert.True(reports.Count > 5, "no report waited for the allowance");
        var stakeAt = reports.FindIndex(r => r.Body.ToJsonString().Contains("-20", StringComparison.Ordinal));
        Assert.Equal(reports.Count - 1, stakeAt);
        Assert.False(BackendWorld.Game.Refused(stake));
        Assert.DoesNotContain(w.H.Logs.Lines(LogLevel.Warning), l => l.Contains("did not take", StringComparison.Ordinal));
        Assert.Equal(3_980, w.Server.State.Read(s => s.FindPlayer(BackendWorld.StoredLogin)!.Ranking));
        Assert.Equal(3_980, BackendWorld.Holder.PlayerInformation.Ranking);
    }

    /// <summary>Passes every request on; once armed, the answers to keyed reports go nowhere, as when the program ends before they come.</summary>
    private sealed class AnswersLost(IWebTransport inner) : IForwardingTransport
    {
        public bool Armed { get; set; }

        public IWebTransport Next => inner;

        public void Send(WebRequest request, Action<WebResult> finished) =>
            inner.Send(request, Armed && request.FormValue?.Contains("\"reportKey\"", StringComparison.Ordinal) == true ? Nowhere : finished);

        private static void Nowhere(WebResult result)
        {
        }
    }

    public static TheoryData<string, bool, int, bool> Ends => new()
    {
        // the back-end, whether the report's answer came before the end, the times the report is sent in the two runs,
        // whether the next start finds the back-end gone and the game finds it again later (what waits goes then)
        { "this back-end", true, 1, false },
        { "this back-end", false, 2, false },
        { "the program before report keys", true, 1, false },
        { "the program before report keys", false, 1, false },
        { "the program before report keys", false, 1, true },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_report_an_end_left_unanswered_goes_again_only_to_a_back_end_that_names_the_keys_it_takes(string backend, bool answered, int sends, bool foundLater)
    {
        using var w = Online();
        var older = backend.StartsWith("the program before", StringComparison.Ordinal);
        if (older) w.Server.Faults.OnEvery(Fault.OlderProgram);
        // A first report answered: the client learns whether the back-end names the keys it takes.
        BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 10) });
        Assert.True(w.Until(() => RankingReports.Waiting.Count == 0));
        w.Settle();
        Assert.Equal(!older, RankingReports.KeysAcknowledged);
        var world = World(w);

        var http = WebRequest.Transport;
        var lost = new AnswersLost(http) { Armed = !answered };
        WebRequest.Transport = lost;
        string key;
        try
        {
            BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 30) });
            key = Assert.Single(RankingReports.Waiting).Key;
            if (answered) Assert.True(w.Until(() => RankingReports.Waiting.Count == 0));
            // The back-end has it; its answer is lost with the run.
            else Assert.True(w.H.RunUntilReal(() => World(w) == world + 30, TimeSpan.FromSeconds(30)));
        }
        finally
        {
            WebRequest.Transport = http;
        }
        w.Restart();
        var sentBefore = SendsOf(w, key);
        if (foundLater)
        {
            w.Server.Faults.Clear();
            w.Server.Faults.OnEvery(Fault.Drop);
        }
        w.BootToCompletion();
        w.Settle();
        // Sends dropped while the back-end was gone never reached it.
        var whileGone = foundLater ? SendsOf(w, key) - sentBefore : 0;
        if (foundLater)
        {
            Assert.Single(RankingReports.Waiting);
            w.Server.Faults.Clear();
            if (older) w.Server.Faults.OnEvery(Fault.OlderProgram);
            Assert.True(w.Until(() => RankingReports.Waiting.Count == 0));
            w.Settle();
        }
        var warnings = w.H.Logs.Lines(LogLevel.Warning).Count(l => l.Contains("are not sent again", StringComparison.Ordinal));

        // Two runs: the world counts the match once.
        Assert.Equal(world + 30, World(w));
        Assert.Equal(sends, SendsOf(w, key) - whileGone);
        Assert.Equal(older && !answered ? 1 : 0, warnings);
        Assert.Empty(RankingReports.Waiting);
    }

    /// <summary>
    /// To a back-end known to name no keys, only a report an earlier run sent and never heard of is held back: one this
    /// run earned, waiting its turn behind another when a new sign-in (error 21), the back-end found again or the next
    /// start sends what waits, still goes; and within the run it goes only once the one before is answered.
    /// </summary>
    [Theory]
    [InlineData("a new sign-in")]
    [InlineData("the back-end found again")]
    [InlineData("the next start")]
    public void A_report_earned_in_the_run_goes_to_a_back_end_that_names_no_keys_whatever_sends_what_waits(string sends)
    {
        using var w = Online();
        w.Server.Faults.OnEvery(Fault.OlderProgram);
        BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 10) });
        Assert.True(w.Until(() => RankingReports.Waiting.Count == 0));
        w.Settle();
        Assert.False(RankingReports.KeysAcknowledged);
        var world = World(w);

        // The report's own fault comes before the older program's rule: the first that matches applies.
        w.Server.Faults.Clear();
        w.Server.Faults.On("SetRankings", sends switch { "a new sign-in" => Fault.Error(21), _ => Fault.Drop }, sends == "the next start" ? -1 : 1);
        w.Server.Faults.OnEvery(Fault.OlderProgram);
        var http = WebRequest.Transport;
        var counted = new KeyedInFlight(http);
        WebRequest.Transport = counted;
        try
        {
            BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 30) });
            BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 20) });
            if (sends == "the next start") w.Settle(30);
            else Assert.True(w.Until(() => RankingReports.Waiting.Count == 0 && World(w) == world + 50));
        }
        finally
        {
            WebRequest.Transport = http;
        }
        if (sends == "the next start")
        {
            Assert.Equal(2, RankingReports.Waiting.Count);
            w.Restart();
            w.Server.Faults.Clear();
            w.Server.Faults.OnEvery(Fault.OlderProgram);
            w.BootToCompletion();
            Assert.True(w.Until(() => RankingReports.Waiting.Count == 0));
        }
        w.Settle();

        Assert.Equal(world + 50, World(w));
        Assert.DoesNotContain(w.H.Logs.Lines(LogLevel.Warning), l => l.Contains("are not sent again", StringComparison.Ordinal));
        Assert.Equal(1, counted.Most);
    }

    /// <summary>Passes every request on, counting the most keyed reports on their way at once.</summary>
    private sealed class KeyedInFlight(IWebTransport inner) : IForwardingTransport
    {
        private int _now;

        public int Most { get; private set; }

        public IWebTransport Next => inner;

        public void Send(WebRequest request, Action<WebResult> finished)
        {
            if (request.FormValue?.Contains("\"reportKey\"", StringComparison.Ordinal) != true)
            {
                inner.Send(request, finished);
                return;
            }
            lock (this) Most = Math.Max(Most, ++_now);
            inner.Send(request, result =>
            {
                lock (this) _now--;
                finished(result);
            });
        }
    }

    /// <summary>A stake the back-end did not take is not given back when its match is called off: nothing was taken.</summary>
    [Fact]
    public void A_stake_the_back_end_refused_is_not_given_back_when_its_match_is_called_off()
    {
        using var w = Online();
        w.Server.State.Edit(s => s.FindPlayer(BackendWorld.StoredLogin)!.Ranking = 0);
        BackendWorld.Holder.PlayerInformation.Ranking = 20;
        var stake = new List<TeamRanking> { new(5, -20) };
        var lobby = BackendWorld.App.PvPMatchLobby!;
        lobby.Stake = (stake, 5, -20);
        BackendWorld.Game.SetRankings(stake);
        Assert.True(w.Until(() => RankingReports.Waiting.Count == 0));
        w.Settle();
        Assert.True(lobby.StakeRefused);

        lobby.GiveStakeBack();
        Assert.True(w.Until(() => RankingReports.Waiting.Count == 0));
        w.Settle();

        Assert.Equal(0, w.Server.State.Read(s => s.FindPlayer(BackendWorld.StoredLogin)!.Ranking));
        Assert.Equal(0, BackendWorld.Holder.PlayerInformation.Ranking);
    }

    /// <summary>Holds the answer to the second keyed report until the first's has come, so the two come in that order.</summary>
    private sealed class FirstAnswerFirst(IWebTransport inner) : IWebTransport
    {
        private readonly object _gate = new();
        private int _keyed;
        private bool _firstCame;
        private Action? _held;

        public void Send(WebRequest request, Action<WebResult> finished)
        {
            if (request.FormValue?.Contains("\"reportKey\"", StringComparison.Ordinal) != true)
            {
                inner.Send(request, finished);
                return;
            }
            var number = Interlocked.Increment(ref _keyed);
            inner.Send(request, result =>
            {
                Action? then = null;
                lock (_gate)
                {
                    if (number == 1)
                    {
                        _firstCame = true;
                        (then, _held) = (_held, null);
                    }
                    else if (number == 2 && !_firstCame)
                    {
                        _held = () => finished(result);
                        return;
                    }
                }
                finished(result);
                then?.Invoke();
            });
        }
    }

    public static TheoryData<string, string, int, bool> Answers => new()
    {
        // the back-end, the answer to the report's own SetRankings, the team it names, whether the report is dropped
        { "this back-end", "a dropped connection", 5, false },
        { "this back-end", "error 2", 5, false },
        { "this back-end", "error 21", 5, false },
        { "this back-end", "error 1, the change not kept", 5, false },
        { "this back-end", "error 1, an unknown team", -1, true },
        { "this back-end", "error 1, an entry without a ranking", 5, true },
        // First met, it is taken to name keys until a second report's answer, after the failure, shows it does not.
        { "the program before report keys", "a dropped connection", 5, false },
        { "the program before report keys", "error 1, the change not kept", 5, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_an_answer_naming_its_entry_drops_a_waiting_report(string backend, string answer, int team, bool dropped)
    {
        using var w = Online();
        var fault = answer switch
        {
            "a dropped connection" => Fault.Drop,
            "error 2" => Fault.Error(2),
            "error 21" => Fault.Error(21),
            "error 1, the change not kept" => Fault.Answer("""{"error":1,"message":"the change could not be kept: try again"}"""),
            "error 1, an entry without a ranking" => Fault.Answer("""{"error":1,"message":"each entry needs \"teamId\" and \"ranking\""}"""),
            _ => null,
        };
        // The report's own fault comes first: the first rule that matches applies.
        if (fault is not null) w.Server.Faults.On("SetRankings", fault);
        var older = backend.StartsWith("the program before", StringComparison.Ordinal);
        if (older) w.Server.Faults.OnEvery(Fault.OlderProgram);
        var world = World(w);
        var http = WebRequest.Transport;
        WebRequest.Transport = new FirstAnswerFirst(http);
        string key;
        try
        {
            BackendWorld.Game.SetRankings(new List<TeamRanking> { new(team, 30) });
            key = RankingReports.Waiting[0].Key;
            if (older) BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 10) });
            Assert.True(w.Until(() => SendsOf(w, key) >= 1 && RankingReports.Waiting.All(r => r.Key == key)));
            w.Settle();
        }
        finally
        {
            WebRequest.Transport = http;
        }
        Assert.Equal(!older, RankingReports.KeysAcknowledged);
        var told = w.H.Logs.Lines(LogLevel.Warning).Count(l => l.Contains("it is dropped", StringComparison.Ordinal));
        w.Restart();
        w.BootToCompletion();
        w.Settle();

        Assert.Equal(dropped ? 1 : 0, told);
        Assert.Empty(RankingReports.Waiting);
        Assert.DoesNotContain(w.H.Logs.Lines(LogLevel.Warning), l => l.Contains("are not sent again", StringComparison.Ordinal));
        var second = older ? 10 : 0;
        if (dropped)
        {
            Assert.Equal(1, SendsOf(w, key));
            Assert.Equal(world + second, World(w));
        }
        else
        {
            Assert.InRange(SendsOf(w, key), 2, 3);
            Assert.Equal(world + 30 + second, World(w));
        }
    }
}
