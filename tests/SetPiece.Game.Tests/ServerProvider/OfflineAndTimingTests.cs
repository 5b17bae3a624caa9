/*
 * Boots the game against a back-end double inside a BackendWorld and checks what start-up does
 * when the server is absent, drops calls, hangs or sends unusable answers. Each test seeds data or
 * sets faults first, boots, lets requests settle, then reads the double's recorded calls, the
 * world's events, the log and the data holder. The later tests move the clock by hand: the offline
 * probe runs on game time and the ranking refresh on real time, so each has its own helpers. Calls
 * and events pile up over a run, so tests compare against a count taken earlier.
 */
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Backend;
using SetPiece.Backend.Double;
using SetPiece.Platform.Network;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.ServerProvider;

/// <summary>Start-up without a server or with a failing one, the online probe and the ranking refresh.</summary>
[Collection(WorldCollection.Name)]
public sealed class OfflineAndTimingTests
{
    /// <summary>
    /// Counts the version requests recorded since the world was made. Start-up's own request is
    /// among them, so callers compare two readings and never rely on the bare number.
    /// </summary>
    private static int Versions(BackendWorld w) => w.Server.Calls.Count(c => c == "Version");

    [Fact]
    public void Without_a_server_the_start_up_completes_from_the_local_database()
    {
        // The local rows are written before the boot, since start-up reads them. Their odd values,
        // such as ranking 1234 for team 5, let the assertions below tell this data from anything
        // else.
        using var w = new BackendWorld(online: false);
        w.Local.SetSeasonEndTime(new SeasonEndTime(-1, 3, 4, 5, 6));
        w.Local.SetSeasonTeamsFinalists(new SeasonTeamsFinalists(-1, 2, 9, 1, 4000));
        w.Local.SetAllSeasonsInfo(new AllSeasonsInfo(-1, 2, "Season 2", "2026-04-01", "2026-06-30"));
        w.Local.UpdateTeamRankings(new(5, 1234));
        w.BootToCompletion();
        w.Settle();

        // SetOffline is filtered out, so the comparison pins the order of the start-up events
        // without depending on when or how often the client reports being offline.
        var events = w.Events.Where(e => e != "SetOffline").ToArray();
        Assert.Equal(new[] { "ServerDownloadStatus(DataBase,1)", "UpdateServerData(Authorization)", "ServerProviderInitializeComplite",
            "SetRankingsResponse(Done)" }, events);
        var holder = BackendWorld.Holder;
        Assert.Null(holder.SessionId);
        Assert.Equal((7, 55, BackendWorld.StoredName), (holder.PlayerInformation.CountryId, holder.PlayerInformation.Ranking, holder.PlayerInformation.Name));
        Assert.Equal(1234, holder.TeamsList.Single(t => t.TeamId == 5).Ranking);
        Assert.Equal((3, 4, 5, 6), (holder.SeasonEndTime.SeasonId, holder.SeasonEndTime.Days, holder.SeasonEndTime.Hours, holder.SeasonEndTime.Minutes));
        // Finalists are grouped by season: the row seeded above with season 2 and team 9 comes
        // back as the first entry under key 2.
        Assert.Equal(9, holder.SeasonTeamsFinalists[2][0].teamId);
        Assert.Empty(holder.SeasonPlayersFinalists);
        Assert.Equal("Season 2", Assert.Single(holder.AllSeasonsInfo).Name);
        Assert.Equal(-1, Assert.Single(holder.PlayerStatistic).Id);
        Assert.Empty(holder.CountrysRankings); // the offline run completes before the ranking steps
        Assert.True(BackendWorld.Client.IsOffline);
        // The authorization that could not be delivered stays behind as a row in the request pool
        // table.
        Assert.Contains(w.Local.GetTableValue<RequestPool>(), r => r.name == Assets.Content.Scripts.System.ServerProvider.ServerProviderCurrentReques.Authorization);
        Assert.Contains(w.H.Logs.Entries, e => e.Message == "[RequestManager][][RequestCoroutine]ERROR:Cannot connect to destination host: no address");
    }

    [Fact]
    public void A_first_start_without_network_shows_the_no_internet_screen_until_a_retry_reaches_the_server()
    {
        using var w = new BackendWorld(storedPlayer: false, firstLaunch: true);
        // A dropped call is still recorded by the double, which is how the test can later see that
        // a Registration was attempted although no answer came back.
        w.Server.Faults.OnEvery(Fault.Drop);
        w.Boot();
        Assert.True(w.Until(() => BackendWorld.Shown(ScreenType.NoInternetScreen)));
        w.Settle();
        Assert.False(w.Completed);
        // An id of -1 is the row of a player not yet registered, so the failed attempt has written
        // no identity to the database.
        Assert.Equal(-1, w.Local.GetTableValue<PlayerInfo>()[0].id);

        BackendWorld.App.ServerProviderSystemLogick!.Initialize(); // the screen's retry, still without network
        var calls = w.Server.Calls.Count;
        Assert.True(w.Until(() => w.CallsSince(calls).Contains("Registration")));
        // Settling lets the failed retry run its full course. Checked sooner, the start-up would
        // count as incomplete just because the request was still under way.
        w.Settle();
        Assert.False(w.Completed);
        Assert.True(BackendWorld.Shown(ScreenType.NoInternetScreen));

        w.Server.Faults.Clear();
        BackendWorld.App.ServerProviderSystemLogick!.Initialize();
        Assert.True(w.Until(() => w.Completed));
        // The newest player on the server must be the one stored locally, which ties the completed
        // start-up to a real registration and not to a fallback.
        Assert.Equal(w.Server.State.Players[^1].LoginId, w.Local.GetTableValue<PlayerInfo>()[0].loginId);
    }

    [Fact]
    public void A_server_that_stops_answering_still_lets_the_start_up_complete()
    {
        using var w = new BackendWorld();
        w.H.SetSetting(HttpTransport.TimeoutSetting, "2"); // long enough for a cold first request, short enough for the test
        // The fault named for one call takes precedence over the one for every call, so
        // Authorization is the first request to hang and the timeout is met in the middle of the
        // chain.
        w.Server.Faults.On("Version", Fault.Slow(TimeSpan.Zero)); // the version still answers
        w.Server.Faults.OnEvery(Fault.Hang);
        w.BootToCompletion();
        // Just the first two calls are compared, because offline probes may add more Version calls
        // after them.
        Assert.Equal(new[] { "Version", "Authorization" }, w.Server.Calls.Take(2));
        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("[RequestCoroutine]ERROR:Request timeout"));
        Assert.True(BackendWorld.Client.IsOffline);
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the theory passes these values and
    /// the test turns them into Fault objects. The type is public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Spoil
    {
        ErrorSeven,
        EmptyBody,
        NullBody,
        BrokenJson,
        MissingError,
        ServerFailureStatus,
    }

    [Theory]
    [InlineData(Spoil.ErrorSeven)]
    [InlineData(Spoil.EmptyBody)]
    [InlineData(Spoil.NullBody)]
    [InlineData(Spoil.BrokenJson)]
    [InlineData(Spoil.MissingError)]
    [InlineData(Spoil.ServerFailureStatus)]
    public void A_start_up_step_with_an_unusable_answer_goes_on_from_the_local_database(Spoil spoil)
    {
        using var w = new BackendWorld();
        // The last arm stands for ServerFailureStatus here, but for ErrorSeven in the switch that
        // picks the log line. A new Spoil value needs its own arm in both, or it would send a 500
        // and expect the message for error 7.
        w.Server.Faults.On("GetSeasonFinalData", spoil switch
        {
            Spoil.ErrorSeven => Fault.Error(7),
            Spoil.EmptyBody => Fault.EmptyBody,
            Spoil.NullBody => Fault.NullBody,
            Spoil.BrokenJson => Fault.BrokenJson,
            Spoil.MissingError => Fault.MissingError,
            _ => Fault.Status(500),
        });
        w.BootToCompletion();
        w.Settle();
        // The offline probe's "Version" goes out in the same frame as the next step, over another connection,
        // so the server may see the two in either order: follow the chain without the probes.
        var chain = w.Server.Calls.Where((call, i) => i == 0 || call != "Version").Take(5);
        // If the double saw Version, Authorization, GetSeasonEndTime, Version, GetSeasonFinalData,
        // the fourth entry is dropped and the chain still matches. The Version at index 0 is kept
        // because it is the start-up's own.
        Assert.Equal(new[] { "Version", "Authorization", "GetSeasonEndTime", "GetSeasonFinalData", "GetAllSeasonInfo" }, chain);
        // The step after the spoiled one still fills its list, while the spoiled step leaves the
        // player finalists empty.
        Assert.Equal(3, BackendWorld.Holder.AllSeasonsInfo.Count);
        Assert.Empty(BackendWorld.Holder.SeasonPlayersFinalists);
        // Each kind of damage has to be reported at its own level: the transport for a bad status,
        // the request manager for an unreadable body, the controller for an error code. An answer
        // without an error field counts as error -1.
        var line = spoil switch
        {
            Spoil.NullBody or Spoil.EmptyBody => "[RequestManager][RequestCoroutine]baseResponce = NULL!",
            Spoil.BrokenJson => "[RequestManager][RequestCoroutine]ERROR:the answer is not the JSON of a reply",
            Spoil.ServerFailureStatus => "[RequestCoroutine]ERROR:HTTP/1.1 500",
            Spoil.MissingError => "[ServerProviderMainController][OnServerError]ERROR: the back-end answered error -1",
            _ => "[ServerProviderMainController][OnServerError]ERROR: the back-end answered error 7",
        };
        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains(line));
    }

    [Fact]
    public void Offline_the_probe_asks_for_the_version_every_ten_seconds_of_game_time_and_not_while_paused()
    {
        using var w = new BackendWorld();
        w.Server.Faults.OnEvery(Fault.Drop);
        w.BootToCompletion();
        // Start-up ends at an unknown point within the probe's interval, so the test first lines
        // itself up with a probe.
        RunToNextProbe(w);
        var probes = Versions(w);

        // 9.5 s stays short of the interval and the next 0.6 s brings the total to 10.1 s, just
        // past it. The alignment step can add up to 0.1 s, which still leaves the first reading
        // under 10 s.
        w.H.GameSeconds(9.5f);
        SettleStopped(w);
        Assert.Equal(probes, Versions(w));
        w.H.GameSeconds(0.6f);
        SettleStopped(w);
        Assert.Equal(probes + 1, Versions(w));
        w.H.GameSeconds(10f);
        SettleStopped(w);
        Assert.Equal(probes + 2, Versions(w));

        // Forty real seconds would fit four probes if the interval ran on real time.
        w.H.Runtime.Clock.TimeScale = 0f;
        w.H.RealSeconds(40f);
        w.Settle();
        Assert.Equal(probes + 2, Versions(w));
        w.H.Runtime.Clock.TimeScale = 1f;

        w.Server.Faults.Clear();
        // One full interval is enough for the next probe to go out, and its answer is what ends
        // the offline state.
        w.H.GameSeconds(10f);
        Assert.True(w.Until(() => !BackendWorld.Client.IsOffline));
        var answered = Versions(w);
        w.H.GameSeconds(30f);
        w.Settle();
        Assert.Equal(answered, Versions(w)); // back online, the probe has stopped
    }

    /// <summary>Waits for the server with the game clock stopped, so a slow answer moves no game time.</summary>
    private static void SettleStopped(BackendWorld w)
    {
        var clock = w.H.Runtime.Clock;
        // The scale is set back to 1 and not to its earlier value, so callers must be running at
        // normal speed.
        clock.TimeScale = 0f;
        w.Settle();
        clock.TimeScale = 1f;
    }

    /// <summary>Moves game time in small steps until the probe asks again: the next ask is then due 10 s on.</summary>
    private static void RunToNextProbe(BackendWorld w)
    {
        var before = Versions(w);
        // The limit of 120 steps of 0.1 s gives 12 s, more than one interval, so a probe that
        // never comes ends the loop and fails the assertion below. Settling after each step gets a
        // sent probe recorded before time moves on.
        for (var i = 0; i < 120 && Versions(w) == before; i++)
        {
            w.H.GameSeconds(0.1f);
            SettleStopped(w);
        }
        Assert.Equal(before + 1, Versions(w));
    }

    /// <summary>Real time in big frames; the frame length goes back to normal so that settling does not move the clock far.</summary>
    private static void RealTime(BackendWorld w, float seconds)
    {
        // With frames of 0.5 s, 300 s takes about 600 frames. Times given to this helper are
        // therefore only good to about half a second.
        w.H.FrameLength = 0.5f;
        w.H.RealSeconds(seconds);
        w.H.FrameLength = Harness.DefaultFrame;
    }

    /// <summary>
    /// Both halves are needed: a request already sent but not yet recorded by the double shows up
    /// only in the transport's pending count.
    /// </summary>
    private static bool NothingSent(BackendWorld w, int calls) =>
        w.CallsSince(calls).Count == 0 && BackendWorld.Transport.PendingRequests == 0;

    [Fact]
    public void Rankings_are_refreshed_every_300_seconds_of_real_time_and_a_refresh_due_in_a_match_is_skipped()
    {
        using var w = new BackendWorld();
        w.BootToCompletion();
        w.Settle();
        var calls = w.Server.Calls.Count;
        var events = w.Events.Count;

        // The wait is measured from completion, less the time already spent settling: completed at
        // 5 s and now at 7 s gives 297 s. The 1.5 s that follow carry the clock to 300.5 s, past
        // the refresh.
        RealTime(w, w.CompletedAt + 299f - GameTime.RealtimeSinceStartup);
        Assert.True(NothingSent(w, calls));
        RealTime(w, 1.5f);
        Assert.True(w.Until(() => w.EventsSince(events).Contains("UpdateServerData(End)")));
        w.Settle();
        Assert.Equal(new[] { "GetTeamRankings", "GetCountryRankings", "GetWorldRankings" }, w.CallsSince(calls));
        Assert.Equal(new[] { "UpdateServerData(Start)", "UpdateServerData(End)" }, w.EventsSince(events));

        calls = w.Server.Calls.Count;
        // Taken after settling, so it lies slightly later than the refresh itself. The 301 s in a
        // match then cover the next due time, and 240 s more reach 541 s, short of the one at 600
        // s.
        var refreshed = GameTime.RealtimeSinceStartup;
        ApplicationController.IsGame = true;
        RealTime(w, 301f);
        ApplicationController.IsGame = false;
        RealTime(w, 240f);
        Assert.True(NothingSent(w, calls)); // skipped, not postponed to the end of the match
        // Stops half a second past the second due time after the last refresh, where the three
        // ranking requests must go out again.
        RealTime(w, refreshed + 600.5f - GameTime.RealtimeSinceStartup);
        Assert.True(w.Until(() => w.CallsSince(calls).Count == 3));

        // Paused game time does not hold it: it counts real time.
        w.Settle();
        calls = w.Server.Calls.Count;
        w.H.Runtime.Clock.TimeScale = 0f;
        RealTime(w, 301f);
        Assert.True(w.Until(() => w.CallsSince(calls).Count == 3));
    }

    [Fact]
    public void An_offline_start_up_completed_at_the_team_step_starts_no_refresh()
    {
        using var w = new BackendWorld();
        w.Server.Faults.OnEvery(Fault.Drop);
        w.BootToCompletion();
        w.Settle();
        // Start-up may itself have asked for the team rankings, so the count is compared with its
        // value before the wait and not with zero.
        int TeamSteps() => w.Server.Calls.Count(c => c == "GetTeamRankings");
        var before = TeamSteps();
        var probes = Versions(w);
        // 601 s covers two refresh periods, so a refresh that had been started would have shown
        // up.
        RealTime(w, 601f);
        w.Settle();
        Assert.Equal(before, TeamSteps());
        Assert.True(Versions(w) > probes); // the probe goes on meanwhile
    }
}
