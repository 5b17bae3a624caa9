/*
 * Drives the game's calls through a BackendWorld, which joins the client, its local database and
 * an HTTP double of the back-end. A test boots the world, lets it settle, notes how many calls and
 * events there are so far, makes one call and then runs frames until the expected event arrives.
 * It then compares up to three copies of the same value: the holder in memory, the local tables
 * and the server's state. Assertions placed before the first Until check what a call does at once,
 * before any answer. The numbers start from a stored player with rating 55 and country 7.
 */
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Backend;
using SetPiece.Backend.Double;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;
using SetPiece.Platform.Logging;

namespace SetPiece.Game.Tests.ServerProvider;

/// <summary>The game's calls to the back-end client, online against the double and offline, and the server's error numbers.</summary>
[Collection(WorldCollection.Name)]
public sealed class GameCallsTests
{
    /// <summary>
    /// The steps that run after a new sign-in or registration, in the order they are sent. Its
    /// length is also used to count back through the received requests.
    /// </summary>
    private static readonly string[] ChainFromPlayer =
        { "GetSeasonEndTime", "GetSeasonFinalData", "GetAllSeasonInfo", "GetTeamRankings", "GetCountryRankings", "GetWorldRankings" };

    /// <summary>
    /// Reads the rating from the local database, not from the holder, which can lag behind it.
    /// Single makes a missing or doubled team row fail the test.
    /// </summary>
    private static int TeamRating(BackendWorld w, int teamId) => w.Local.GetTableValue<TeamsRankings>().Single(t => t.TeamId == teamId).Ranking;

    /// <summary>
    /// Settling after the boot lets late requests and events finish, so that counts taken by a test
    /// cover only its own call. The caller owns the world and must dispose of it.
    /// </summary>
    private static BackendWorld Online()
    {
        var w = new BackendWorld();
        w.BootToCompletion();
        w.Settle();
        return w;
    }

    [Fact]
    public void SetRankings_online_raises_at_once_and_then_applies_the_servers_totals()
    {
        using var w = Online();
        var before = TeamRating(w, 5);
        // Moves the server's totals away from the device's, so a local sum and a server total can
        // be told apart: 55 + 30 = 85 on the device, 500 + 30 = 530 from the server.
        w.Server.State.Edit(s =>
        {
            s.FindPlayer(BackendWorld.StoredLogin)!.Ranking = 500; // the server knows better than the device
            s.FindTeam(5)!.Ranking = 2000;
        });
        // Marks for CallsSince and EventsSince, taken before the call so that the boot's own
        // traffic is left out.
        var calls = w.Server.Calls.Count;
        var events = w.Events.Count;
        var entry = new TeamRanking(5, 30);

        BackendWorld.Game.SetRankings(new List<TeamRanking> { entry });

        // No frame has run since the call, so these values come from the device alone and no event
        // has been raised yet.
        Assert.Equal(55 + 30, BackendWorld.Holder.PlayerInformation.Ranking);
        Assert.Equal(before + 30, TeamRating(w, 5));
        Assert.Empty(w.EventsSince(events));
        Assert.True(w.Until(() => w.EventsSince(events).Count > 0));
        Assert.Equal(new[] { "SetRankingsResponse(Done)" }, w.EventsSince(events));
        Assert.Equal(new[] { "SetRankings" }, w.CallsSince(calls));
        Assert.Equal("""[{"teamId":5,"ranking":30}]""", w.Server.Received[^1].Body["data"]!.ToJsonString());
        // The answer replaces the provisional 85 in the holder and in the stored player; it is not
        // added to it.
        Assert.Equal(530, BackendWorld.Holder.PlayerInformation.Ranking);
        Assert.Equal(530, w.Local.GetTableValue<PlayerInfo>()[0].ranking);
        Assert.Equal(2030, TeamRating(w, 5));
        Assert.Equal(2030, entry.ranking); // the caller's entry now holds the team's total
        Assert.Equal(before, BackendWorld.Holder.TeamsList.Single(t => t.TeamId == 5).Ranking); // follows at the next team step
    }

    [Fact]
    public void A_reward_the_back_end_refuses_is_told_in_one_line_and_the_rating_follows_the_servers_total()
    {
        using var w = Online();
        var events = w.Events.Count;
        // Warnings from the boot are skipped by this count, so Assert.Single below sees only what
        // the refused reward logged.
        var warnings = w.H.Logs.Lines(LogLevel.Warning).Count();

        // More than the largest online-cup advert could be, whatever the player's level: paid up to the bound at most.
        BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 5_000_000) });

        // The full amount shows at first, 5,000,055, and is taken back once the server's total
        // arrives.
        Assert.Equal(55 + 5_000_000, BackendWorld.Holder.PlayerInformation.Ranking);
        Assert.True(w.Until(() => w.EventsSince(events).Count > 0));
        Assert.Equal(new[] { "SetRankingsResponse(Done)" }, w.EventsSince(events));
        // The server may credit nothing or up to 1,000,000 points. The test reads the total it
        // settled on and requires the holder, the stored player and the warning to agree with it.
        var kept = w.Server.State.Read(s => s.FindPlayer(BackendWorld.StoredLogin)!.Ranking);
        Assert.InRange(kept, 55, 55 + 1_000_000);
        Assert.Equal(kept, BackendWorld.Holder.PlayerInformation.Ranking);
        Assert.Equal(kept, w.Local.GetTableValue<PlayerInfo>()[0].ranking);
        var told = Assert.Single(w.H.Logs.Lines(LogLevel.Warning).Skip(warnings));
        Assert.StartsWith("[ServerProviderMainController][SetRankingsResponse]the back-end did not take 5000000 points (", told);
        Assert.EndsWith($"); the rating is the back-end's {kept}", told);
    }

    [Fact]
    public void A_refused_pooled_batch_is_told_with_its_count_and_total()
    {
        using var w = Online();
        var warnings = w.H.Logs.Lines(LogLevel.Warning).Count();
        // A canned answer fixes the reason and the totals, so the wording of the warning can be
        // checked without depending on the server's own rules.
        w.Server.Faults.On("SetRankings", Fault.Answer("""{"error":0,"playerRanking":55,"teamRanking":2000,"refused":"too many"}"""));
        var events = w.Events.Count;

        // Three entries go out in one call and are reported as one batch: 30 + 20 - 4 = 46 points,
        // with the negative entry counted in.
        BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 30), new(3, 20), new(5, -4) });

        Assert.True(w.Until(() => w.EventsSince(events).Count > 0));
        var told = Assert.Single(w.H.Logs.Lines(LogLevel.Warning).Skip(warnings));
        Assert.StartsWith("[ServerProviderMainController][SetRankingsResponse]the back-end did not take the 3 pooled entries' 46 points (too many)", told);
    }

    [Fact]
    public void SetRankings_of_zero_points_changes_nothing_locally_until_the_totals_come()
    {
        using var w = Online();
        // With 77 on the server and 55 on the device, the step from 55 to 77 can only come from
        // the answer. It also shows that a call worth zero points is still sent.
        w.Server.State.Edit(s => s.FindPlayer(BackendWorld.StoredLogin)!.Ranking = 77);
        var events = w.Events.Count;
        BackendWorld.Game.SetRankings(new List<TeamRanking> { new(3, 0) });
        Assert.Equal(55, BackendWorld.Holder.PlayerInformation.Ranking);
        Assert.True(w.Until(() => w.EventsSince(events).Count > 0));
        Assert.Equal(77, BackendWorld.Holder.PlayerInformation.Ranking);
        Assert.Equal(w.Server.State.FindTeam(3)!.Ranking, TeamRating(w, 3));
    }

    [Fact]
    public void SetRankings_offline_raises_at_once_and_answers_done_when_the_failure_is_known()
    {
        // This world has no back-end to reach, so the call ends by failing. The game is still told
        // Done, but only once the failure is known, which is why no event is expected right after
        // the call.
        using var w = new BackendWorld(online: false);
        w.BootToCompletion();
        w.Settle();
        var before = TeamRating(w, 5);
        var events = w.Events.Count;

        BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 30) });

        Assert.Equal(85, BackendWorld.Holder.PlayerInformation.Ranking);
        Assert.Equal(before + 30, TeamRating(w, 5));
        Assert.Empty(w.EventsSince(events));
        Assert.True(w.Until(() => w.EventsSince(events).Contains("SetRankingsResponse(Done)")));
        // The failure does not take the points back: the holder stays at 55 + 30 = 85, and the
        // request is kept in the RequestPool table.
        Assert.Equal(85, BackendWorld.Holder.PlayerInformation.Ranking);
        Assert.Contains(w.Local.GetTableValue<RequestPool>(), r => r.name == ServerProviderCurrentReques.SetRankings);
        Assert.Equal(55, w.Local.GetTableValue<PlayerInfo>()[0].ranking); // the stored player is not raised offline
        Assert.True(BackendWorld.Client.IsOffline);
    }

    [Fact]
    public void An_empty_rankings_list_is_refused_with_a_log_line()
    {
        using var w = Online();
        var calls = w.Server.Calls.Count;
        BackendWorld.Game.SetRankings(new List<TeamRanking>());
        // Gives a wrongly sent request time to show up before the calls are counted.
        w.Settle();
        Assert.Empty(w.CallsSince(calls));
        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("[ServerProviderMainController][SetRankings]ERROR: the list of rankings is empty"));
    }

    /// <summary>
    /// In both cases the answer holds no totals, so the local sum 55 + 10 = 65 stands. An answer
    /// with error 0 counts as done, while one without the error key is raised as ServerError(-1).
    /// </summary>
    [Theory]
    [InlineData("bare", "SetRankingsResponse(Done)")]
    [InlineData("no-error-key", "ServerError(-1)")]
    public void An_answer_without_totals_keeps_the_local_ratings(string answer, string raised)
    {
        using var w = Online();
        w.Server.Faults.On("SetRankings", answer == "bare" ? Fault.Error(0) : Fault.MissingError);
        var events = w.Events.Count;
        BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 10) });
        Assert.True(w.Until(() => w.EventsSince(events).Count > 0));
        Assert.Equal(new[] { raised }, w.EventsSince(events));
        Assert.Equal(65, BackendWorld.Holder.PlayerInformation.Ranking);
    }

    [Fact]
    public void SetPlayerStatistic_answers_before_it_returns_keeps_the_last_ten_and_sends_nothing()
    {
        using var w = Online();
        var calls = w.Server.Calls.Count;
        for (var i = 1; i <= 12; i++)
        {
            // Counted anew on each pass and compared without running a frame, so every call must
            // raise exactly one event before it returns.
            var events = w.Events.Count;
            BackendWorld.Game.SetPlayerStatistic(new PlayerStatistic(-1, 5, i, i % 4, 1));
            Assert.Equal(new[] { "SetPlayerStatisticResponse(Done)" }, w.EventsSince(events));
        }
        w.Settle();
        Assert.Empty(w.CallsSince(calls));
        // Twelve entries with enemy teams 1 to 12 go in; the oldest two are dropped and 3 to 12
        // remain, in order. The table is cut to ten rows as well.
        Assert.Equal(Enumerable.Range(3, 10), BackendWorld.Holder.PlayerStatistic.Select(s => s.EnemyTeamId));
        Assert.Equal(10, w.Local.GetTableValue<PlayerStatistic>().Count);
    }

    [Fact]
    public void AddNewId_links_the_games_service_name_online_and_offline_and_sends_nothing_without_ids()
    {
        using var w = Online();
        var calls = w.Server.Calls.Count;
        var events = w.Events.Count;
        // With both ids empty there is nothing to link, so neither a request nor an event may
        // follow.
        BackendWorld.Game.AddNewId("", "");
        w.Settle();
        Assert.Empty(w.CallsSince(calls));
        Assert.Empty(w.EventsSince(events));

        BackendWorld.Game.AddNewId("", "games-name");
        Assert.True(w.Until(() => w.EventsSince(events).Contains("AddNewIdResponse(Done)")));
        // The second argument is sent as the Mobile identity, and the empty first one is left out
        // of the list instead of being sent blank.
        Assert.Equal("""[{"type":"Mobile","name":"games-name"}]""", w.Server.Received.Last(r => r.Call == "AddId").Body["data"]!.ToJsonString());
        Assert.Equal(BackendWorld.StoredName, BackendWorld.Holder.PlayerInformation.Name); // a linked id signs in; it names no one
        Assert.Equal("""{"MobileId":"games-name","FacebookId":""}""", File.ReadAllText(BackendWorld.DataFile("PlayerIdentiytData")));
        Assert.Contains(new Identity("Mobile", "games-name"), w.Server.State.FindPlayer(BackendWorld.StoredLogin)!.Identities);

        // Loses the answer to the next AddId. The double still records the request, which is what
        // lets its body be checked below.
        w.Server.Faults.On("AddId", Fault.Drop);
        events = w.Events.Count;
        BackendWorld.Game.AddNewId("social", "other-name");
        // A lost answer still ends in Done, and the identity file already holds both new ids. With
        // both given, Facebook goes before Mobile in the request.
        Assert.True(w.Until(() => w.EventsSince(events).Contains("AddNewIdResponse(Done)")));
        Assert.Equal("""[{"type":"Facebook","name":"social"},{"type":"Mobile","name":"other-name"}]""",
            w.Server.Received.Last(r => r.Call == "AddId").Body["data"]!.ToJsonString());
        Assert.Equal(BackendWorld.StoredName, BackendWorld.Holder.PlayerInformation.Name);
        Assert.Equal("""{"MobileId":"other-name","FacebookId":"social"}""", File.ReadAllText(BackendWorld.DataFile("PlayerIdentiytData")));
    }

    [Fact]
    public void A_signed_in_games_service_links_its_user_name_after_start_up()
    {
        using var w = new BackendWorld();
        // The service has to be signed in before the boot, because the link is made from its user
        // name without any call by the test.
        GamesService.SignInSucceeds = true;
        GamesService.UserName = "Keeper Jones";
        w.BootToCompletion();
        Assert.True(w.Until(() => w.Events.Contains("AddNewIdResponse(Done)")));
        // The link comes after the start-up chain, so AddId is the last call the server saw.
        Assert.Equal("AddId", w.Server.Calls[^1]);
        Assert.Equal(BackendWorld.StoredName, BackendWorld.Holder.PlayerInformation.Name);
        Assert.Contains(new Identity("Mobile", "Keeper Jones"), w.Server.State.FindPlayer(BackendWorld.StoredLogin)!.Identities);
    }

    [Fact]
    public void ChangeCountry_stores_the_country_answers_and_fetches_the_rankings_again()
    {
        using var w = Online();
        var calls = w.Server.Calls.Count;
        var events = w.Events.Count;
        BackendWorld.Game.ChangeCountry(24);
        // UpdateServerData(End) is the last event of the sequence, raised after the rankings have
        // been fetched, so waiting for it covers the whole exchange.
        Assert.True(w.Until(() => w.EventsSince(events).Contains("UpdateServerData(End)")));
        w.Settle();

        Assert.Equal(new[] { "ChangeCountry", "GetCountryRankings", "GetWorldRankings" }, w.CallsSince(calls));
        Assert.Equal(new[] { "ChangeCountryResponse(Done)", "UpdateServerData(Start)", "UpdateServerData(End)" }, w.EventsSince(events));
        // The holder, the stored player and the server must all have taken the new country.
        Assert.Equal(24, BackendWorld.Holder.PlayerInformation.CountryId);
        Assert.Equal(24, w.Local.GetTableValue<PlayerInfo>()[0].countryId);
        Assert.Equal(24, w.Server.State.FindPlayer(BackendWorld.StoredLogin)!.CountryId);
    }

    [Fact]
    public void ChangeCountry_offline_is_taken_as_answered_and_leaves_the_update_open()
    {
        using var w = new BackendWorld(online: false);
        w.BootToCompletion();
        w.Settle();
        var events = w.Events.Count;
        BackendWorld.Game.ChangeCountry(24);
        Assert.True(w.Until(() => w.EventsSince(events).Contains("ChangeCountryResponse(Done)")));
        w.Settle();
        // Compare the online sequence: Start is raised, but the rankings cannot be fetched, so a
        // second SetOffline stands where End would be. Code that waits for End gets none here.
        Assert.Equal(new[] { "SetOffline", "ChangeCountryResponse(Done)", "UpdateServerData(Start)", "SetOffline" }, w.EventsSince(events));
        // Unlike a rating raised offline, the country is written to the stored player at once, and
        // the request is also kept in the pool.
        Assert.Equal(24, w.Local.GetTableValue<PlayerInfo>()[0].countryId);
        Assert.Contains(w.Local.GetTableValue<RequestPool>(), r => r.name == ServerProviderCurrentReques.ChangeCountry);
    }

    [Fact]
    public void Error_21_signs_in_again_sends_the_points_once_more_under_their_key_and_runs_the_chain_from_the_player()
    {
        using var w = Online();
        var oldSession = BackendWorld.Holder.SessionId;
        // The client still holds its old session id, so its next call is answered with error 21.
        w.Server.State.ExpireSessions();
        var calls = w.Server.Calls.Count;
        var events = w.Events.Count;

        BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 30) });
        Assert.Equal(85, BackendWorld.Holder.PlayerInformation.Ranking);
        // The chain ends with this event, so the new sign-in, the repeated report and the fetches
        // are all behind it.
        Assert.True(w.Until(() => w.EventsSince(events).Contains("UpdateServerData(End)")));
        w.Settle();

        Assert.Equal(new[] { "SetRankings", "Authorization", "SetRankings" }.Concat(ChainFromPlayer), w.CallsSince(calls));
        Assert.Equal(new[] { "ServerError(21)", "SetRankingsResponse(Done)", "UpdateServerData(Start)", "UpdateServerData(End)" }, w.EventsSince(events));
        Assert.NotEqual(oldSession, BackendWorld.Holder.SessionId);
        // Nine requests follow the mark: SetRankings, Authorization, SetRankings and the six of
        // the chain. Counted from the end, the first report is ^9 and its repeat ^7.
        var (first, again) = (w.Server.Received[^(ChainFromPlayer.Length + 3)], w.Server.Received[^(ChainFromPlayer.Length + 1)]);
        // The same key marks both requests as one report, so the points count once: all three
        // ratings below are 55 + 30 = 85, not 115.
        Assert.Equal(first.Body["reportKey"]!.GetValue<string>(), again.Body["reportKey"]!.GetValue<string>());
        Assert.Equal(85, BackendWorld.Holder.PlayerInformation.Ranking);
        Assert.Equal(85, w.Local.GetTableValue<PlayerInfo>()[0].ranking);
        Assert.Equal(85, w.Server.State.FindPlayer(BackendWorld.StoredLogin)!.Ranking);
        Assert.Empty(RankingReports.Waiting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answered_report_is_kept_in_the_preferences_and_the_next_start_sends_only_what_still_waits(bool preferencesKept)
    {
        using var w = Online();
        // Reads the reports from the file itself. RankingReports.Waiting is the list in memory,
        // and the two differ until the file is next written.
        static RankingReport[] OnDisk() => Records.Load<RankingReportsData>(DataFolders.Writable + RankingReports.FileName).Waiting;
        int Total() => w.Server.State.FindPlayer(BackendWorld.StoredLogin)!.Ranking;
        BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 30) });
        Assert.True(w.Until(() => RankingReports.Waiting.Count == 0));
        w.Settle();
        var total = Total();

        // The answer wrote the preferences alone: the file drops the report when it is next written.
        var first = Assert.Single(OnDisk()).Key;
        // The answer is remembered as the report's key together with the confirmed total. The
        // default -1 for the total keeps a missing entry from passing as a real rating.
        Assert.Equal(first, Preferences.GetString(RankingReports.AnsweredKey));
        Assert.Equal(total, Preferences.GetInt(RankingReports.ConfirmedKey, -1));
        // Without this key the client cannot tell that the report in the file was answered, so
        // after the restart it counts as waiting again.
        if (!preferencesKept) Preferences.DeleteKey(RankingReports.AnsweredKey);
        w.Restart();
        // Taken after the restart and before the boot, so only requests of the new start are
        // searched for the old key.
        var received = w.Server.Received.Count;
        w.BootToCompletion();
        w.Settle();

        // Preferences lost cost the report sent again under its key, which the back-end takes once.
        Assert.Equal(preferencesKept ? 0 : 1, w.Server.Received.Skip(received).Count(r => r.Body["reportKey"]?.GetValue<string>() == first));
        Assert.Empty(RankingReports.Waiting);
        // Holds in both cases: a report sent a second time under its key must not raise the
        // server's total.
        Assert.Equal(total, Total());
        Assert.Equal(total, RankingReports.Confirmed);

        // A new report makes the client write the file again. Only the new key may be left in it,
        // which shows that the answered report was dropped then.
        BackendWorld.Game.SetRankings(new List<TeamRanking> { new(5, 10) });
        Assert.True(w.Until(() => RankingReports.Waiting.Count == 0));
        w.Settle();
        var next = Assert.Single(OnDisk()).Key;
        Assert.NotEqual(first, next);
        Assert.Equal(next, Preferences.GetString(RankingReports.AnsweredKey));
        Assert.Equal(Total(), RankingReports.Confirmed);
        Assert.Equal(total + 10, Total());
    }

    [Fact]
    public void Error_2_registers_anew_and_keeps_the_stored_rating()
    {
        using var w = Online();
        // Both edits are needed: the expired session makes the first call fail with 21, and the
        // missing account makes the sign-in that follows fail with 2, which leads to the
        // registration.
        w.Server.State.Edit(s =>
        {
            s.Players.RemoveAll(p => p.LoginId == BackendWorld.StoredLogin);
            s.ExpireSessions();
        });
        var calls = w.Server.Calls.Count;
        var events = w.Events.Count;

        BackendWorld.Game.ChangeCountry(24); // 21: no session; then 2: no such account
        Assert.True(w.Until(() => w.EventsSince(events).Contains("UpdateServerData(End)")));
        w.Settle();

        // ChangeCountry is not sent a second time, unlike the ranking report after error 21; the
        // new account goes straight on with the chain.
        Assert.Equal(new[] { "ChangeCountry", "Authorization", "Registration" }.Concat(ChainFromPlayer), w.CallsSince(calls));
        Assert.Equal(new[] { "ServerError(21)", "ServerError(2)", "UpdateServerData(Start)", "UpdateServerData(End)" }, w.EventsSince(events));
        var stored = Assert.Single(w.Local.GetTableValue<PlayerInfo>());
        // The registration adds its player at the end of the server's list.
        var registered = w.Server.State.Players[^1];
        // Login and country come from the new account, while the rating of 55 is carried over from
        // the stored player. Assert.Single above also requires that the old row was replaced.
        Assert.Equal((registered.LoginId, registered.CountryId, 55), (stored.loginId, stored.countryId, stored.ranking));
        Assert.Equal(registered.PublicName, BackendWorld.Holder.PlayerInformation.Name);
        // The identity file is left with both ids empty.
        Assert.Equal("""{"MobileId":"","FacebookId":""}""", File.ReadAllText(BackendWorld.DataFile("PlayerIdentiytData")));
        Assert.Equal(registered.CountryId, BackendWorld.Holder.PlayerInformation.CountryId); // the country asked for was never answered
    }

    [Fact]
    public void Other_error_numbers_raise_nothing_once_started()
    {
        using var w = Online();
        // Stands for numbers other than 2 and 21: the game gets ServerError(9) and nothing more,
        // with no new sign-in and no repeat, and the country stays 7.
        w.Server.Faults.On("ChangeCountry", Fault.Error(9));
        var events = w.Events.Count;
        var calls = w.Server.Calls.Count;
        BackendWorld.Game.ChangeCountry(24);
        Assert.True(w.Until(() => w.EventsSince(events).Count > 0));
        w.Settle();
        Assert.Equal(new[] { "ServerError(9)" }, w.EventsSince(events));
        Assert.Equal(new[] { "ChangeCountry" }, w.CallsSince(calls));
        Assert.Equal(7, BackendWorld.Holder.PlayerInformation.CountryId);
    }

    [Fact]
    public void A_season_reload_fetches_end_time_and_finalists_and_ends_with_its_event()
    {
        using var w = Online();
        // Makes season 4 the current one and gives season 3 its results, so the reload has a
        // change of season to find.
        w.Server.State.Edit(s =>
        {
            s.CurrentSeasonId = 4;
            s.DaysLeft = 90;
            s.Results.Add(new SeasonResult(3, new[] { new TeamFinalist(9, 1, 7000) }, new[] { new PlayerFinalist("champ", 9, 1, 1200) }));
        });
        var calls = w.Server.Calls.Count;
        var events = w.Events.Count;
        BackendWorld.Game.ReloadSeasonFinalData();
        Assert.True(w.Until(() => w.EventsSince(events).Contains("ReloadSeasonFinalData")));
        w.Settle();

        Assert.Equal(new[] { "GetSeasonEndTime", "GetSeasonFinalData" }, w.CallsSince(calls));
        var holder = BackendWorld.Holder;
        Assert.True(BackendWorld.Shown(ScreenType.SeasonCompletedScreen)); // the new season's mark is taken by its screen
        Assert.False(holder.SeasonEnd);
        Assert.Equal((4, 90), (holder.SeasonEndTime.SeasonId, holder.SeasonEndTime.Days));
        // Finalists are kept by season id, so the results added for season 3 are found under key
        // 3.
        Assert.Equal("champ", holder.SeasonPlayersFinalists[3][0].playerName);
        Assert.Equal(9, holder.SeasonTeamsFinalists[3][0].teamId);
        // The season last entered is stored too, and has moved on to 4.
        Assert.Equal(4, w.Local.GetTableValue<LastEntrySeason>()[0].seasonId);
    }

    [Fact]
    public void A_season_reload_offline_ends_with_its_event_from_the_stored_data()
    {
        using var w = Online();
        // Faults start only after a clean boot, so stored data exists to fall back on. Every later
        // request is dropped.
        w.Server.Faults.OnEvery(Fault.Drop);
        var events = w.Events.Count;
        BackendWorld.Game.ReloadSeasonFinalData();
        Assert.True(w.Until(() => w.EventsSince(events).Contains("ReloadSeasonFinalData")));
        // The seasons and the 12 days left are those already stored. The keys are sorted because a
        // dictionary promises no order.
        Assert.Equal(new[] { 1, 2 }, BackendWorld.Holder.SeasonTeamsFinalists.Keys.Order());
        Assert.Equal(12, BackendWorld.Holder.SeasonEndTime.Days);
    }
}
