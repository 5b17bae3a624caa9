/*
 * Checks what can cut an online match short: a failed internet probe, a departure drawn at random,
 * and the game being sent to the background. ScriptedProbe replaces the static web transport, so a
 * test decides when a probe is answered and can count those sent. LoadOnlineMatch brings up a
 * match without going through the search. The tests then count the hub's events and, where a match
 * is lost, press the disconnection window's button and read the referee's score. A last test
 * checks that a pause from the menu does not use up a turn.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Content;
using SetPiece.Game.Tests.Support;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Online;

/// <summary>The internet probe on the scripted web transport, the made-up departure and pauses during online matches.</summary>
[Collection(WorldCollection.Name)]
public sealed class ProbeAndDepartureTests
{
    /// <summary>
    /// Only compared as text: it goes into the settings, and the scripted transport recognises
    /// probes by it. No request leaves the test.
    /// </summary>
    private const string ProbeAddress = "http://probe.test/generate_204";

    /// <summary>Probes wait for the test's answer; every other request fails at once as with no back-end.</summary>
    private static ScriptedWebTransport ScriptedProbe(OnlineWorld o)
    {
        o.H.SetSetting(ManagerTemplates.InternetProbeAddressSetting, ProbeAddress);
        // A null from Responder leaves a request pending until the test calls AnswerOldest or
        // FailOldest; a result answers it at once. The transport is static, so the game's other
        // requests pass through it too.
        var transport = new ScriptedWebTransport
        {
            Responder = r => r.Url == ProbeAddress ? null : WebResult.Failure("Cannot connect to destination host"),
        };
        WebRequest.Transport = transport;
        return transport;
    }

    /// <summary>
    /// Counts probes sent, whether or not they have been answered.
    /// </summary>
    private static int Probes(ScriptedWebTransport t) => t.Sent.Count(r => r.Url == ProbeAddress);

    /// <summary>Loads an online free-kick match against a set opponent, as the lobby leaves it.</summary>
    private static void LoadOnlineMatch(OnlineWorld o)
    {
        // Takes the place of the search: the user's current team becomes the match team, the lobby
        // is joined and the opponent is handed over before the scene loads. Since no search runs,
        // no stake is taken; a test that needs one has to set it itself. Returns only once the
        // match is active.
        var teams = OnlineWorld.App.TeamsManager!;
        var me = teams.GetTeam()!;
        teams.SetMyPvPMatchTeam(me.TeamId);
        MatchManager.CurrentTournamentMode = TournamentMode.PvPMatch;
        OnlineWorld.Lobby.Join(PvPMatchCode.SimpleMatch);
        OnlineWorld.Lobby.SetUpMatch(new PvPPlayerInfo("Bob", teams.GetRandomTeamId(), 1, 100, false));
        o.W.LoadMatch(TournamentMode.PvPMatch);
        Assert.True(o.H.RunUntil(() => MatchManager.IsActive, 600));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_probe_outside_a_game_only_sets_the_connection_flag(bool answers)
    {
        using var o = new OnlineWorld();
        var transport = ScriptedProbe(o);
        var lost = 0;
        OnlineWorld.Hub.OnConnectionLost += () => lost++;
        // Starts from the opposite of the expected value, so the last check can only pass if the
        // probe really changed the flag.
        OnlineWorld.Client.HasInternetConnection = !answers;

        OnlineWorld.Client.RequestCurrentInternetConnectionStatus();
        Assert.Equal(!answers, OnlineWorld.Client.HasInternetConnection); // the result comes later
        if (answers) transport.AnswerOldest("");
        else transport.FailOldest("no route", 0);
        o.H.Frame();

        Assert.Equal(answers, OnlineWorld.Client.HasInternetConnection);
        Assert.Contains(answers ? "Has Internet Connection" : "No Internet Connection", o.H.Logs.Lines(LogLevel.Info));
        // Outside a match even a failed probe raises no lost connection; it changes the flag and
        // nothing else.
        Assert.Equal(0, lost);
    }

    [Fact]
    public void Without_a_probe_address_no_request_is_sent_and_the_connection_counts_as_absent()
    {
        using var o = new OnlineWorld();
        o.H.SetSetting(ManagerTemplates.InternetProbeAddressSetting, "");
        var transport = new ScriptedWebTransport();
        WebRequest.Transport = transport;
        OnlineWorld.Client.HasInternetConnection = true;
        OnlineWorld.Client.RequestCurrentInternetConnectionStatus();
        // Asked twice, so that the single log line below proves the missing address is reported
        // once and not on each request.
        OnlineWorld.Client.RequestCurrentInternetConnectionStatus();
        Assert.Empty(transport.Sent);
        Assert.False(OnlineWorld.Client.HasInternetConnection);
        Assert.Single(o.H.Logs.Lines(LogLevel.Info), l => l.Contains("No internet probe address is set"));
    }

    [Fact]
    public void The_probe_loop_asks_every_ten_seconds_of_a_match_and_a_failed_probe_loses_the_match_and_stops_the_loop()
    {
        using var o = new OnlineWorld();
        var transport = ScriptedProbe(o);
        var lost = 0;
        OnlineWorld.Hub.OnConnectionLost += () => lost++;
        LoadOnlineMatch(o);
        Assert.True(OnlineWorld.Client.InternetConnectionCheckingRuns);
        // The first probe goes out as the match starts, not after the first ten seconds.
        Assert.Equal(1, Probes(transport));
        transport.AnswerOldest("");
        // Slightly more than ten seconds, so the second probe is surely sent. With the ten seconds
        // waited further down, the clock stands just past twenty when the third is expected.
        o.H.RealSeconds(10.05f);
        Assert.Equal(2, Probes(transport));
        transport.AnswerOldest("");
        o.H.Frame();
        Assert.True(OnlineWorld.Client.HasInternetConnection);

        o.H.RealSeconds(10f);
        Assert.Equal(3, Probes(transport));
        transport.FailOldest("no route");
        o.H.Frame();
        Assert.Equal(1, lost);
        Assert.False(OnlineWorld.Client.HasInternetConnection);
        Assert.False(OnlineWorld.Client.InternetConnectionCheckingRuns);
        Assert.True(Objects.FindFirst<InMatchView>()!.DisconnectionWindowShown);
        // The failed probe only opens the window; pressing its button settles the match as a 0:3
        // defeat.
        Objects.FindFirst<InMatchView>()!.OnDisconnectionButtonClicked();
        Assert.Equal((MatchResult.Lose, 0, 3), (MatchWorld.Referee.MatchResult, MatchWorld.Referee.CountGoalMe, MatchWorld.Referee.CountGoalAi));
        // A loop still running would have sent two more probes in 25 seconds, so a count that
        // stays at 3 shows that it has stopped.
        o.H.RealSeconds(25f);
        Assert.Equal(3, Probes(transport));
    }

    [Fact]
    public void Two_online_matches_in_a_row_run_one_probe_loop_and_the_menu_stops_it()
    {
        using var o = new OnlineWorld();
        var transport = ScriptedProbe(o);
        // The back-end's requests wait unanswered: a failed one would have the menu probe too, and only the match's probes count here.
        transport.Responder = r => r.Url == ProbeAddress ? WebResult.Success("") : null;
        LoadOnlineMatch(o);
        // Ends the first match through the departure event, a different way from the failed probe,
        // and the loop has to stop here as well.
        OnlineWorld.Hub.InvokeOnPlayerDisconnected();
        Objects.FindFirst<InMatchView>()!.OnDisconnectionButtonClicked();
        Assert.True(MatchWorld.Referee.MatchEnded);
        Assert.False(OnlineWorld.Client.InternetConnectionCheckingRuns);
        o.BackToMenu();

        LoadOnlineMatch(o);
        OnlineWorld.Hub.InvokeOnMatchStarted(); // a second start while the loop runs
        var before = Probes(transport);
        o.H.RealSeconds(30f);
        // One loop sends two or three probes in 30 seconds, depending on how far into its ten
        // seconds the count began. A second loop started by the repeated event would bring about
        // twice as many.
        Assert.InRange(Probes(transport) - before, 2, 3);

        // Quit to the menu mid-match: nothing of the match keeps running.
        o.QuitFromPause();
        Assert.False(OnlineWorld.Client.InternetConnectionCheckingRuns);
        Assert.False(OnlineWorld.Client.RandomDisconnectorRuns);
        var after = Probes(transport);
        o.H.RealSeconds(30f);
        Assert.Equal(after, Probes(transport));
        Assert.Empty(GameBoot.Errors(o.H));
    }

    [Fact]
    public void The_departure_timer_fires_once_in_some_runs_ten_to_forty_seconds_after_the_start_and_never_after_the_end()
    {
        using var o = new OnlineWorld();
        var h = o.H;
        var departures = new List<double>();
        OnlineWorld.Hub.OnPlayerDisconnected += () => departures.Add(h.Runtime.Clock.UnscaledTime);
        // No match scene is loaded here: the flag and the hub's start and end events are all the
        // timer needs, which keeps the many runs short.
        ApplicationController.IsGame = true;
        int? firing = null;
        var quiet = 0;
        // Tries seeds until it has seen both a run with a departure and a run without one, and
        // gives up after 40. The seed of the last run that fired is kept for the second half of
        // the test.
        for (var seed = 1; seed <= 40 && (firing is null || quiet == 0); seed++)
        {
            h.Runtime.Random.Reseed(seed);
            departures.Clear();
            var start = h.Runtime.Clock.UnscaledTime;
            OnlineWorld.Hub.InvokeOnMatchStarted();
            // One second past the latest moment a departure may come, so a run with none by then
            // counts as quiet.
            h.RealSeconds(41f);
            OnlineWorld.Hub.InvokeOnMatchEnded();
            if (departures.Count == 0)
            {
                quiet++;
                continue;
            }
            firing = seed;
            Assert.Single(departures);
            Assert.InRange(departures[0] - start, 10.0 - 0.05, 40.0 + 0.05);
            Assert.Contains("Player dolly disconnected", h.Logs.Lines(LogLevel.Info));
            Assert.Contains("Disconnected!", h.Logs.Lines(LogLevel.Info));
        }
        Assert.NotNull(firing);
        Assert.True(quiet > 0);

        // The same draws after an early end, or once no game runs, raise nothing.
        foreach (var endEarly in new[] { true, false })
        {
            // The same seed gives the same draws, so a departure is known to be due. Without this,
            // an empty list could just mean that none had been drawn.
            h.Runtime.Random.Reseed(firing!.Value);
            departures.Clear();
            ApplicationController.IsGame = true;
            OnlineWorld.Hub.InvokeOnMatchStarted();
            // Five seconds is before the earliest departure at ten. With the 41 seconds that
            // follow, the run reaches 46 and covers the whole span up to forty.
            h.RealSeconds(5f);
            if (endEarly) OnlineWorld.Hub.InvokeOnMatchEnded();
            else ApplicationController.IsGame = false;
            h.RealSeconds(41f);
            Assert.Empty(departures);
            OnlineWorld.Hub.InvokeOnMatchEnded();
        }
    }

    /// <summary>Sent to the background, the player leaves: the match is lost 0:3 before the first kick as after, and its panel is a defeat's.</summary>
    [Theory]
    [InlineData(TournamentMode.PvPMatch, true)]
    [InlineData(TournamentMode.PvPMatch, false)]
    [InlineData(TournamentMode.PvPCup, false)]
    public void Sending_the_game_to_the_background_loses_an_active_online_match_once_and_does_nothing_on_a_menu(TournamentMode mode, bool kicked)
    {
        using var o = new OnlineWorld();
        var lost = 0;
        OnlineWorld.Hub.OnConnectionLost += () => lost++;
        // On the menu, going to the background and back must not count as a lost connection.
        o.H.Pause();
        o.H.Resume();
        Assert.Equal(0, lost);

        var stage = 0;
        if (mode == TournamentMode.PvPCup)
        {
            OnlineWorld.App.TeamsManager!.SetMyPvPCupTeam(OnlineWorld.App.TeamsManager.GetTeam()!.TeamId);
            OnlineWorld.Cup.ResetPvPCup(false);
            // Noted before the match, because the result is stored under the stage that was being
            // played.
            stage = OnlineWorld.Cup.PvPCupParameters!.CurrentPvPMatchIndex;
            MatchManager.CurrentMatchMode = MatchMode.Freekick;
            MatchManager.CurrentTournamentMode = TournamentMode.PvPCup;
            // The cup match goes through the client's own lobby and search, unlike
            // LoadOnlineMatch, hence the longer wait for the match scene.
            OnlineWorld.Client.JoinLobby(PvPMatchCode.CupMatch);
            Assert.True(o.H.RunUntil(() => o.InMatchScene && MatchManager.IsActive, 1_000));
        }
        else LoadOnlineMatch(o);
        var stake = new List<TeamRanking> { new(OnlineWorld.Lobby.MyTeam!.TeamId, -20) };
        // LoadOnlineMatch takes no stake, so one of 20 points is put in the lobby by hand. The
        // result panel can then offer to give it back.
        if (mode == TournamentMode.PvPMatch) OnlineWorld.Lobby.Stake = (stake, stake[0].teamId, -20);
        if (kicked)
        {
            o.W.Script(false);
            Assert.True(o.W.RunUntil(() => MatchWorld.Referee.TurnsCount > 0, 2_000));
        }
        // Goes to the background twice in one match. The second time must not report the
        // connection as lost again, nor log it twice.
        o.H.Pause();
        o.H.Frame();
        o.H.Resume();
        o.H.Pause();
        o.H.Resume();
        Assert.Equal(1, lost);
        Assert.Single(o.H.Logs.Lines(LogLevel.Info), l => l == "Connection lost!");
        Objects.FindFirst<InMatchView>()!.OnDisconnectionButtonClicked();
        Assert.False(MatchWorld.Referee.CalledOff);
        Assert.Equal((MatchResult.Lose, 0, 3), (MatchWorld.Referee.MatchResult, MatchWorld.Referee.CountGoalMe, MatchWorld.Referee.CountGoalAi));
        Assert.True(MatchWorld.Referee.MatchEnded);
        Assert.DoesNotContain(o.H.Logs.Lines(LogLevel.Warning), l => l.Contains("called off") || l.Contains("given back"));
        o.H.Frames(2);
        if (mode == TournamentMode.PvPCup)
        {
            var cup = OnlineWorld.Cup;
            Assert.Equal(PvPCupStatusCode.Lose, cup.PvPCupStatus);
            Assert.Equal((MatchResult.Lose, 0, 3), (cup.PvPCupParameters!.PvPMatches[stage].Result, cup.PvPCupParameters.PvPMatches[stage].HomeScore,
                cup.PvPCupParameters.PvPMatches[stage].GuestScore));
            Assert.True(SetPiece.Platform.Interface.Ui.Find(ResultPanelButtons.KeepTheCupGoing) is { ActiveInHierarchy: true });
        }
        else
        {
            // The defeat does not use up the stake: the lobby still holds it, and the panel's
            // button to win it back is there.
            Assert.NotNull(OnlineWorld.Lobby.Stake);
            Assert.True(SetPiece.Platform.Interface.Ui.Find(ResultPanelButtons.GetTheStakeBack) is { ActiveInHierarchy: true });
        }
    }

    [Fact]
    public void A_menu_pause_longer_than_the_turn_limit_costs_no_shot()
    {
        using var o = new OnlineWorld();
        LoadOnlineMatch(o);
        // Waits for the first turn to begin, since the time limit under test belongs to a turn.
        Assert.True(o.W.RunUntil(() => o.W.Turns.Count == 1, 2_000));
        UIInputHandler.Instance!.OnPauseButtonClicked();
        // The wait is in real seconds, which pass even while the match is paused. The turn's limit
        // must not count them, or the turn would run out and cost a home shot.
        o.H.RealSeconds(30f);
        Assert.DoesNotContain(o.H.Logs.Entries, e => e.Message.Contains(MatchManager.TimeRunOutLine));
        Assert.Equal(0, MatchWorld.Referee.MatchStatistics.HomeShots);
        UIInputHandler.Instance!.OnContinueMatchButtonClicked();
        // The interrupted turn is still open after the pause and adds its one home shot only once
        // the match goes on.
        Assert.True(o.W.RunUntil(() => MatchWorld.Referee.MatchStatistics.HomeShots == 1, 2_000));
    }
}
