/*
 * Boots the whole game client against a back-end double and checks, for each starting state, which
 * requests went out in which order, which events were raised, and what ended up in the in-memory
 * holder, the local database and the data files. A test first arranges the server's state, its
 * faults, the stored files or the local tables, because the start-up reads them as it runs; then
 * it boots and compares. BootToCompletion returns around the completion event, and the SetRankings
 * exchange follows that event, so tests that compare full call or event lists also call Settle.
 * The holder, client and application are reached through static members of BackendWorld, and the
 * shared collection keeps xUnit from running these tests in parallel with others of that
 * collection.
 */
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Backend;
using SetPiece.Backend.Double;
using SetPiece.Content;
using SetPiece.Platform.Storage;

namespace SetPiece.Game.Tests.ServerProvider;

/// <summary>The start-up chain against the double over HTTP: the requests it sends and the hub events it raises.</summary>
[Collection(WorldCollection.Name)]
public sealed class StartUpSyncTests
{
    /// <summary>
    /// The requests that follow a successful sign-in, in sending order. Expectations put the
    /// version and sign-in steps before them and SetRankings after them, and sequences are compared
    /// item by item, so a change of order in the chain has to be repeated here.
    /// </summary>
    private static readonly string[] SyncCalls =
        { "GetSeasonEndTime", "GetSeasonFinalData", "GetAllSeasonInfo", "GetTeamRankings", "GetCountryRankings", "GetWorldRankings" };

    /// <summary>
    /// The plain case: the server's database version equals the stored one, so no dictionaries are
    /// asked for, and the stored player's login is enough to sign in.
    /// </summary>
    [Fact]
    public void Same_database_version_with_a_stored_player_authorises_and_fills_everything()
    {
        using var w = new BackendWorld();
        // Set before the boot so that one recognisable number can be followed from the server into
        // the holder and into the local table.
        w.Server.State.Edit(s => s.FindTeam(5)!.Ranking = 4321);
        w.BootToCompletion();
        w.Settle();

        Assert.Equal(new[] { "Version", "Authorization" }.Concat(SyncCalls).Append("SetRankings"), w.Server.Calls);
        // With equal versions the steps Start and LoadDataBase are raised; the download case below
        // has ShowDownloadPanel and a second download status in their place.
        Assert.Equal(new[]
        {
            "ServerDownloadStatus(DataBase,1)", "UpdateServerData(Start)", "UpdateServerData(LoadDataBase)", "UpdateServerData(Authorization)",
            "UpdateServerData(End)", "ServerProviderInitializeComplite", "SetRankingsResponse(Done)",
        }, w.Events);

        // Index 1 is the sign-in because Version goes out first, as the call list above has just
        // confirmed.
        var auth = w.Server.Received[1].Body;
        Assert.Equal("""[{"type":"Login","name":"900123"}]""", auth["data"]!.ToJsonString());
        Assert.False((bool)auth["check"]!);
        var session = BackendWorld.Holder.SessionId;
        // The format is checked first because the comparison below would also hold if the holder
        // and the requests shared a null session.
        Assert.Matches("^[0-9a-f]{32}$", session);
        // Skips Version and Authorization, which go out before a session exists, and takes exactly
        // the six SyncCalls; SetRankings is left out.
        Assert.All(w.Server.Received.Skip(2).Take(6), r => Assert.Equal(session, (string?)r.Body["sessionId"]));

        var holder = BackendWorld.Holder;
        Assert.Equal((7, 55, BackendWorld.StoredName), (holder.PlayerInformation.CountryId, holder.PlayerInformation.Ranking, holder.PlayerInformation.Name));
        Assert.Equal(4321, holder.TeamsList.Single(t => t.TeamId == 5).Ranking);
        // The holder alone would not show that the ranking was stored, so the table is read as
        // well.
        Assert.Equal(4321, w.Local.GetTableValue<TeamsRankings>().Single(t => t.TeamId == 5).Ranking);
        Assert.Equal(TeamsAndCountries.Shipped.Teams.Count, holder.TeamsList.Count);
        Assert.Equal(TeamsAndCountries.Shipped.Countries.Count, holder.CountrysList.Count);
        var end = holder.SeasonEndTime;
        Assert.Equal((BackendState.DefaultCurrentSeason, 12, 5, 30), (end.SeasonId, end.Days, end.Hours, end.Minutes));
        Assert.False(holder.SeasonEnd); // the shipped database already names the running season
        Assert.Equal(new[] { 1, 2, 3 }, holder.AllSeasonsInfo.Select(s => s.SeasonId));
        // Season 3 is listed among the seasons but has no finalists, so code that looks up a
        // listed season here must expect a missing key. The keys are sorted because a dictionary
        // promises no order.
        Assert.Equal(new[] { 1, 2 }, holder.SeasonTeamsFinalists.Keys.Order());
        // Not sorted on purpose of the check: the finalists must stay in this order, which is not
        // the order of their ids.
        Assert.Equal(new[] { 4, 1, 2 }, holder.SeasonTeamsFinalists[1].Select(f => f.teamId));
        Assert.Equal("striker77", holder.SeasonPlayersFinalists[1][0].playerName);
        Assert.Equal("Argentina", holder.CountrysRankings[0].Name); // country 7: two players of the double
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, holder.WorldRankings.Select(r => r.Position));
        Assert.Equal(-1, Assert.Single(holder.PlayerStatistic).Id);

        // The files the steps leave behind.
        Assert.Contains("\"playerName\":\"striker77\"", File.ReadAllText(BackendWorld.DataFile("Season_1")));
        Assert.Contains("\"Name\":\"Argentina\"", File.ReadAllText(BackendWorld.DataFile("CountryRankings")));
        Assert.Contains("\"CountryId\":7", File.ReadAllText(BackendWorld.DataFile("WorldRankings")));
        var stored = w.Local.GetTableValue<PlayerInfo>()[0];
        Assert.Equal((BackendWorld.StoredLogin, 7, 55), (stored.loginId, stored.countryId, stored.ranking));
        // Only a change of the entrance time is required, not a particular new value; login,
        // country and ranking must survive the same rewrite.
        Assert.NotEqual("2026-05-01 09:00:00", stored.lastEntrance);
        Assert.False(BackendWorld.Client.StartUpRunning);
        Assert.False(BackendWorld.Client.IsOffline);
    }

    /// <summary>
    /// A server version that differs from the stored one inserts GetDictionaries between the
    /// version check and the sign-in, and the downloaded lists replace the stored ones.
    /// </summary>
    [Fact]
    public void A_new_database_version_downloads_the_dictionaries_first()
    {
        using var w = new BackendWorld();
        // The lists are cut to three teams and two countries and one team is renamed, so the
        // result cannot be mistaken for the shipped dictionaries.
        w.Server.State.Edit(s =>
        {
            s.DbVersion = "2026.7";
            s.Teams.RemoveAll(t => t.Id > 3);
            s.Teams[0].Name = "Albiceleste";
            s.Countries.RemoveAll(c => c.Id > 2);
        });
        w.BootToCompletion();
        w.Settle();

        Assert.Equal(new[] { "Version", "GetDictionaries", "Authorization" }.Concat(SyncCalls).Append("SetRankings"), w.Server.Calls);
        Assert.Equal(new[]
        {
            "ServerDownloadStatus(DataBase,1)", "ShowDownloadPanel", "ServerDownloadStatus(DataBase,2)", "UpdateServerData(Authorization)",
            "UpdateServerData(End)", "ServerProviderInitializeComplite", "SetRankingsResponse(Done)",
        }, w.Events);
        // Only the base version moves to the server's value; the content version stays as it was,
        // since the two are kept apart.
        var info = w.Local.GetTableValue<DataInfo>()[0];
        Assert.Equal(("2026.7", BackendState.DefaultContentVersion), (info.baseVersion, info.dataVersion));
        // The full list is compared, so a shipped team left over from before the download would
        // fail here as much as a missing one.
        Assert.Equal(new[] { (1, 1, "Albiceleste"), (2, 2, "France"), (3, 3, "Spain") },
            BackendWorld.Holder.TeamsList.Select(t => (t.Id, t.TeamId, t.Name)));
        Assert.Equal(2, BackendWorld.Holder.CountrysList.Count);
    }

    /// <summary>
    /// Without a stored player, Registration takes the place of Authorization, and the
    /// UpdateServerData(Authorization) event is not raised.
    /// </summary>
    [Fact]
    public void A_first_start_registers_and_never_authorises()
    {
        using var w = new BackendWorld(storedPlayer: false, firstLaunch: true);
        w.BootToCompletion();
        w.Settle();

        Assert.Equal(new[] { "Version", "Registration" }.Concat(SyncCalls).Append("SetRankings"), w.Server.Calls);
        Assert.Equal(new[]
        {
            "ServerDownloadStatus(DataBase,1)", "UpdateServerData(Start)", "UpdateServerData(LoadDataBase)",
            "UpdateServerData(End)", "ServerProviderInitializeComplite", "SetRankingsResponse(Done)",
        }, w.Events);
        // A newly registered player is the last in the double's list, which is how the test finds
        // the account without knowing its login beforehand.
        var registered = w.Server.State.Players[^1];
        var stored = Assert.Single(w.Local.GetTableValue<PlayerInfo>());
        Assert.Equal((registered.LoginId, registered.CountryId, 0), (stored.loginId, stored.countryId, stored.ranking));
        // Registration leaves an identity file with both linked ids empty. Later starts read this
        // file to choose what to sign in with, and the text is compared exactly, key order
        // included.
        Assert.Equal("""{"MobileId":"","FacebookId":""}""", File.ReadAllText(BackendWorld.DataFile("PlayerIdentiytData")));
        Assert.Equal(registered.PublicName, BackendWorld.Holder.PlayerInformation.Name);
    }

    /// <summary>
    /// The local database is repaired even though the chain then stops at the critical panel, so
    /// the player is already carried over when the game is next started.
    /// </summary>
    [Fact]
    public void A_critical_update_stops_after_repairing_a_broken_database()
    {
        using var w = new BackendWorld();
        // The flag stops the start-up only together with a build number other than the client's
        // own; the test with the client's own build shows the other side.
        w.Server.State.Edit(s =>
        {
            s.Critical = true;
            s.Build = 99;
        });
        // Losing one table makes the database count as broken while the PlayerInfo table stays
        // readable, so the repair can copy the player from it.
        ShippedDataBase.Run(ShippedDataBase.WritablePath, "DROP TABLE \"Tournaments\"");
        // Boot instead of BootToCompletion: the chain stops at the panel and no completion event
        // comes, so the test waits for the panel event.
        w.Boot();
        Assert.True(w.Until(() => w.Events.Contains("ShowCriticalPanel")));
        w.Settle();

        Assert.Equal(new[] { "Version" }, w.Server.Calls);
        Assert.Equal(new[] { "ServerDownloadStatus(DataBase,1)", "ShowCriticalPanel" }, w.Events);
        Assert.True(w.Local.IsCurrentDataBase());
        var stored = Assert.Single(w.Local.GetTableValue<PlayerInfo>());
        Assert.Equal((BackendWorld.StoredLogin, 7, 55), (stored.loginId, stored.countryId, stored.ranking)); // the player is carried over
        // The damaged file is kept next to the new one under this suffix.
        Assert.True(File.Exists(ShippedDataBase.WritablePath + ".corrupt"));
        // Stopping at the panel is no completion, so the client still counts the start-up as
        // running.
        Assert.True(BackendWorld.Client.StartUpRunning);
    }

    [Theory]
    [InlineData("games-77")] // the linked id signs in to the same account
    [InlineData("")] // nothing to sign in with: a new account
    public void A_repaired_database_whose_player_could_not_be_read_signs_in_with_a_linked_id_if_there_is_one(string linked)
    {
        using var w = new BackendWorld();
        if (linked.Length > 0) w.Server.State.Edit(_ => w.Server.State.FindPlayer(BackendWorld.StoredLogin)!.Identities.Add(new Identity("Mobile", linked)));
        // Counted after the identity is added and before the boot, so that any difference at the
        // end comes from a registration.
        var players = w.Server.State.Read(s => s.Players.Count);
        // The name "x" serves only to find the data folder. It has to exist first, because
        // File.WriteAllText creates no directories.
        Directory.CreateDirectory(Path.GetDirectoryName(BackendWorld.DataFile("x"))!);
        // In a string opened with two dollar signs, double braces insert a value and single braces
        // are plain JSON.
        var identity = $$"""{"MobileId":"{{linked}}","FacebookId":""}""";
        File.WriteAllText(BackendWorld.DataFile("PlayerIdentiytData"), identity);
        // The table and its row remain, but without this column the row no longer reads as a
        // PlayerInfo. That leaves the mirror in the preferences as the other source, and the next
        // line removes it.
        ShippedDataBase.Run(ShippedDataBase.WritablePath, "ALTER TABLE \"PlayerInfo\" DROP COLUMN \"lastEntrance\"");
        Preferences.DeleteKey(SQLiteManager.PlayerMirrorKey); // the player is nowhere to be read
        w.BootToCompletion();
        w.Settle();

        // An empty linked id is not sent as an identity: the chain goes straight to Registration.
        var signIn = linked.Length > 0 ? new[] { "Version", "Authorization" } : new[] { "Version", "Registration" };
        Assert.Equal(signIn.Concat(SyncCalls).Append("SetRankings"), w.Server.Calls);
        if (linked.Length > 0)
        {
            var sent = Assert.Single(w.Server.Received.Single(r => r.Call == "Authorization").Body["data"]!.AsArray())!;
            Assert.Equal(("Mobile", linked), ((string)sent["type"]!, (string)sent["name"]!));
        }
        // Signing in with the linked id must not create an account; without one, exactly one is
        // added.
        Assert.Equal(linked.Length > 0 ? players : players + 1, w.Server.State.Read(s => s.Players.Count));
        // The repair and sign-in leave the same text behind. For the empty id this is also what a
        // first registration writes.
        Assert.Equal(identity, File.ReadAllText(BackendWorld.DataFile("PlayerIdentiytData")));
        // The last player fits both cases: the stored player when the linked id was used, the
        // newly added one after a registration.
        Assert.Equal(w.Server.State.Players[^1].PublicName, BackendWorld.Holder.PlayerInformation.Name); // never the id it signed in with
        Assert.True(w.Local.IsCurrentDataBase());
    }

    /// <summary>
    /// Counterpart of the critical stop: with the flag set but the build equal to the client's own,
    /// the chain must reach its completion, which BootToCompletion waits for.
    /// </summary>
    [Fact]
    public void A_critical_flag_for_this_very_build_goes_on_as_usual()
    {
        using var w = new BackendWorld();
        w.Server.State.Edit(s =>
        {
            s.Critical = true;
            s.Build = LoadingScene.BuildVersion;
        });
        w.BootToCompletion();
        Assert.DoesNotContain("ShowCriticalPanel", w.Events);
    }

    /// <summary>
    /// Each row empties one more source: with both ids present only Facebook is sent, then Mobile,
    /// and with neither the stored login. The ids are never sent together.
    /// </summary>
    [Theory]
    [InlineData("fb-77", "games-77", "Facebook", "fb-77")]
    [InlineData("", "games-77", "Mobile", "games-77")]
    [InlineData("", "", "Login", BackendWorld.StoredLogin)]
    public void Authorisation_prefers_the_social_id_then_the_games_service_id_then_the_login(string facebook, string mobile, string type, string name)
    {
        using var w = new BackendWorld();
        var player = w.Server.State.FindPlayer(BackendWorld.StoredLogin)!;
        // The account gets every id of the row, so any of them would sign in; the request body,
        // not the success of the sign-in, tells which one was chosen.
        w.Server.State.Edit(_ =>
        {
            if (facebook.Length > 0) player.Identities.Add(new Identity("Facebook", facebook));
            if (mobile.Length > 0) player.Identities.Add(new Identity("Mobile", mobile));
        });
        Directory.CreateDirectory(Path.GetDirectoryName(BackendWorld.DataFile("x"))!);
        File.WriteAllText(BackendWorld.DataFile("PlayerIdentiytData"), $$"""{"MobileId":"{{mobile}}","FacebookId":"{{facebook}}"}""");
        w.BootToCompletion();

        var identity = Assert.Single(w.Server.Received.Single(r => r.Call == "Authorization").Body["data"]!.AsArray())!;
        Assert.Equal((type, name), ((string)identity["type"]!, (string)identity["name"]!));
        Assert.Equal(BackendWorld.StoredName, BackendWorld.Holder.PlayerInformation.Name); // the public name, never the id
        Assert.Contains(BackendWorld.Holder.WorldRankings, r => r.Name == BackendWorld.StoredName); // the own row, whatever the link
    }

    /// <summary>
    /// The previous back-end program: no public name at sign-in, and the asking player's own world row named by the id
    /// they sign in with. The player is shown a plain stand-in, no id, and the row under it is still theirs, offline too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("games-77")]
    public void An_older_back_end_without_names_shows_a_stand_in_that_is_no_id_and_still_marks_the_own_row(string mobile)
    {
        using var w = new BackendWorld();
        // A name remembered from an earlier start would hide that the answer brings none.
        Preferences.DeleteKey(ServerProviderMainController.PublicNameKey);
        var player = w.Server.State.FindPlayer(BackendWorld.StoredLogin)!;
        if (mobile.Length > 0)
        {
            w.Server.State.Edit(_ => player.Identities.Add(new Identity("Mobile", mobile)));
            Directory.CreateDirectory(Path.GetDirectoryName(BackendWorld.DataFile("x"))!);
            File.WriteAllText(BackendWorld.DataFile("PlayerIdentiytData"), $$"""{"MobileId":"{{mobile}}","FacebookId":""}""");
        }
        // The id the client will send by the order tested above, and therefore the name such a
        // back end gives the player's own row.
        var signsInBy = mobile.Length > 0 ? mobile : BackendWorld.StoredLogin;
        w.Server.Faults.On("Authorization", Fault.Edited(a => a.Remove("name")), times: -1);
        // Gives the own row the sign-in id as its name and leaves the other rows as they are, so
        // the client has to recognise its row by that id.
        w.Server.Faults.On("GetWorldRankings", Fault.Edited(a =>
        {
            foreach (var row in a["data"]!.AsArray())
                if ((string)row!["name"]! == BackendWorld.StoredName) row["name"] = signsInBy;
        }), times: -1);

        w.BootToCompletion();
        w.Settle();
        // Both results are taken before the restart; the loop at the end checks them together with
        // the rows of the second start.
        var online = BackendWorld.Holder.WorldRankings;
        var stored = w.Local.GetTableValue<WorldRankings>();
        // The next start finds the world's rows as an older game kept them, and the world step fails.
        w.Local.ReplaceWorldRankings(online.ConvertAll(r => new WorldRankings(r.Id, r.CountryId, r.Position,
            r.Name == ServerProviderMainController.NamelessStandIn ? signsInBy : r.Name, r.Ranking)));
        w.Restart();
        // Clearing removes the row edit of the first run. The sign-in edit is put back so that
        // there is still no name, while the world step now fails and the stored rows are used.
        w.Server.Faults.Clear();
        w.Server.Faults.On("Authorization", Fault.Edited(a => a.Remove("name")), times: -1);
        w.Server.Faults.On("GetWorldRankings", Fault.Drop, times: -1);
        w.BootToCompletion();

        var stand = ServerProviderMainController.NamelessStandIn;
        Assert.Equal(stand, BackendWorld.Holder.PlayerInformation.Name);
        // Three sets of rows: the holder after the online start, the table it wrote, and the
        // holder after the start whose world step failed.
        foreach (var rows in new[] { online, stored, BackendWorld.Holder.WorldRankings })
        {
            Assert.Equal(player.Ranking, Assert.Single(rows, r => r.Name == stand).Ranking);
            Assert.DoesNotContain(rows, r => r.Name == signsInBy || r.Name == BackendWorld.StoredLogin);
        }
        Assert.DoesNotContain(signsInBy, File.ReadAllText(BackendWorld.DataFile("WorldRankings")));
    }

    [Fact]
    public void A_new_season_is_reported_once_and_the_next_start_with_the_same_season_is_quiet()
    {
        using var w = new BackendWorld();
        // Completion clears the flag before the test can look at it, so the log line is the
        // evidence that the new season was reported.
        GameLogger.EnableLogs = true;
        w.Server.State.Edit(s => s.CurrentSeasonId = 4);
        w.BootToCompletion();
        // The season is stored during the first start; the second start finds the same number
        // there and reports nothing.
        Assert.Equal(4, w.Local.GetTableValue<LastEntrySeason>()[0].seasonId);
        // The application's completion shows the season screen and clears the flag; a second start sees no new season.
        Assert.False(BackendWorld.Holder.SeasonEnd);
        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("DataBaseHolder.SeasonEnd"));

        w.Restart();
        // Switched on again after the restart, since without logging the absence of the line would
        // prove nothing.
        GameLogger.EnableLogs = true;
        w.BootToCompletion();
        Assert.False(BackendWorld.Holder.SeasonEnd);
        Assert.DoesNotContain(w.H.Logs.Entries, e => e.Message.Contains("DataBaseHolder.SeasonEnd"));
    }

    /// <summary>
    /// The two maps differ when there are no results: players get no entry, while teams get the key
    /// -1 with one row of -1 values. Code that walks the teams map has to expect that row.
    /// </summary>
    [Fact]
    public void Final_data_without_seasons_leaves_the_players_map_empty_and_the_teams_map_one_default_row()
    {
        using var w = new BackendWorld();
        w.Server.State.Edit(s => s.Results.Clear());
        w.BootToCompletion();
        Assert.Empty(BackendWorld.Holder.SeasonPlayersFinalists);
        var only = Assert.Single(BackendWorld.Holder.SeasonTeamsFinalists);
        Assert.Equal(-1, only.Key);
        Assert.Equal((-1, -1, -1), (only.Value[0].teamId, only.Value[0].position, only.Value[0].ranking));
    }

    /// <summary>
    /// Initialize may be called again on a running application: the chain starts from Version and
    /// signs in anew, although a session is already held.
    /// </summary>
    [Fact]
    public void A_second_initialise_runs_the_whole_chain_again_and_completes_again()
    {
        using var w = new BackendWorld();
        w.BootToCompletion();
        w.Settle();
        // Marks the end of the first run; CallsSince and EventsSince then see only the second one.
        // Without the mark, the first completion event would end the wait at once.
        var calls = w.Server.Calls.Count;
        var events = w.Events.Count;

        BackendWorld.App.ServerProviderSystemLogick!.Initialize();
        Assert.True(w.Until(() => w.EventsSince(events).Contains("ServerProviderInitializeComplite")));
        w.Settle();

        Assert.Equal(new[] { "Version", "Authorization" }.Concat(SyncCalls).Append("SetRankings"), w.CallsSince(calls));
    }

    [Fact]
    public void Hostile_answers_are_bounded_and_an_empty_dictionary_keeps_the_stored_one()
    {
        using var w = new BackendWorld();
        // Five thousand rows with distinct positions, more than the client keeps, to show that the
        // surplus is cut from the end.
        var many = string.Join(",", Enumerable.Range(1, 5000).Select(i => $$"""{"countryId":1,"position":{{i}},"name":"p{{i}}","ranking":1}"""));
        w.Server.Faults.On("GetWorldRankings", Fault.Answer($$"""{"error":0,"data":[{{many}}]}"""));
        // The ids run from 0 to 6 over and over, so each comes hundreds of times. The last number
        // up to 3000 with remainder 6 is 2995 (7 * 427 + 6), which is the ranking expected for
        // team 6.
        var teams = string.Join(",", Enumerable.Range(1, 3000).Select(i => $$"""{"teamId":{{i % 7}},"ranking":{{i}}}"""));
        w.Server.Faults.On("GetTeamRankings", Fault.Answer($$"""{"error":0,"data":[{{teams}}]}"""));
        // The differing database version is what makes the client ask for the dictionaries at all.
        w.Server.Faults.On("Version", Fault.Answer("""{"error":0,"db":"2026.9","cont":"x","build":1,"critical":false}"""));
        w.Server.Faults.On("GetDictionaries", Fault.Answer("""{"error":0,"countrysList":[],"teamsList":[]}"""));
        w.BootToCompletion();

        Assert.Equal(ServerProviderMainController.MaxStoredRows, BackendWorld.Holder.WorldRankings.Count);
        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("[GetWorldRankingsResponse]the answer lists 5000 rows; the first 1000 are kept"));
        Assert.Equal(2995, BackendWorld.Holder.TeamsList.Single(t => t.TeamId == 6).Ranking); // the last entry of team 6 wins
        Assert.Equal(TeamsAndCountries.Shipped.Teams.Count, BackendWorld.Holder.TeamsList.Count);
        // A refused dictionary leaves the version unrecorded too, so the stored version keeps
        // matching the stored lists.
        Assert.Equal(BackendState.DefaultDbVersion, w.Local.GetTableValue<DataInfo>()[0].baseVersion); // nothing was stored
        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains("ERROR: the dictionaries hold 0 countries and 0 teams; the stored ones are kept"));
    }
}
