/*
 * Tests the online lobby from joining to the loading of the match, and the generator of the
 * opponents it plays against when no player is found. The lobby tests set the tournament mode
 * first, then join through the lobby or the client, and move time on with the harness; a search
 * that finds nobody ends in a not-found event, which leads to an opponent and, two seconds later,
 * to the game scene. The generator tests draw many opponents, names and looks from a seeded world
 * and check ranges. Mode, time scale and scenes are static, hence the shared collection.
 */
using Assets.Content.Scripts.Core.Pawn.Appearance;
using System.Text.RegularExpressions;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Online;

/// <summary>The lobby's set-up and timings, and the made-up opponents it plays against.</summary>
[Collection(WorldCollection.Name)]
public sealed class LobbyAndOpponentTests
{
    /// <summary>
    /// A simple match must take the team of the online match, id 3, and a cup match that of the
    /// online cup, id 21.
    /// </summary>
    [Theory]
    [InlineData(PvPMatchCode.SimpleMatch, TournamentMode.PvPMatch)]
    [InlineData(PvPMatchCode.CupMatch, TournamentMode.PvPCup)]
    public void The_player_side_follows_the_match_type_and_the_mode(PvPMatchCode type, TournamentMode mode)
    {
        using var o = new OnlineWorld();
        var teams = OnlineWorld.App.TeamsManager!;
        // Stored in an earlier run: this run has not chosen the teams, only their ids are known.
        Preferences.SetInt(Assets.Content.Scripts.Core.Teams.TeamsManager.CurrentPvPMatchTeamNumberSaveKey, 3);
        Preferences.SetInt(Assets.Content.Scripts.Core.Teams.TeamsManager.CurrentPvPCupTeamNumberSaveKey, 21);
        // Run after the preferences are written, because it is what brings the stored ids into the
        // manager.
        teams.Initialize();
        // The start screen of the booted menu has chosen the teams by now; this run must not have.
        teams.MyPvPMatchTeam = null;
        teams.MyPvPCupTeam = null;
        MatchManager.CurrentTournamentMode = mode;
        var lobby = OnlineWorld.Lobby;
        var shown = 0;
        lobby.OnOpponentConnected += () => shown++;

        lobby.Join(type);
        // Bob with team 7 is handed over directly, so this test needs no search and no waiting.
        lobby.SetUpMatch(new PvPPlayerInfo("Bob", 7, 1, 10, false));

        var mine = type == PvPMatchCode.CupMatch ? 21 : 3;
        Assert.Equal(type, lobby.CurrentPvPMatchType);
        // The team object was set to null above, so the lobby can have it only by looking it up
        // from the stored id.
        Assert.Same(teams.GetTeam(mine), lobby.MyTeam);
        Assert.Equal(mine, lobby.MyPlayerInfo!.TeamId);
        // The player's own team takes the home side of the match.
        Assert.Same(lobby.MyTeam, lobby.Match!.HomeTeam);
        Assert.Same(teams.GetTeam(7), lobby.OpponentTeam);
        Assert.Equal(1, shown);
        Assert.Equal(PawnHeadAppearanceType.Custom, lobby.MyPlayerInfo.ConfigHolder!.HeadAppearanceType);
    }

    [Fact]
    public void The_match_loads_two_seconds_of_real_time_after_the_opponent_also_at_time_scale_zero()
    {
        using var o = new OnlineWorld();
        MatchManager.CurrentTournamentMode = TournamentMode.PvPMatch;
        OnlineWorld.Lobby.Join(PvPMatchCode.SimpleMatch);
        // Stops scaled game time. A delay measured in it would never end, so the match can load
        // only if the lobby counts real time.
        GameTime.TimeScale = 0f;
        // Read from the unscaled clock, which keeps running at time scale zero.
        var start = o.H.Runtime.Clock.UnscaledTime;
        OnlineWorld.Hub.InvokeOnPlayerNotFound();
        // The game state is entered at once, before the two seconds have passed and the scene is
        // loaded.
        Assert.True(ApplicationController.IsGame);
        Assert.True(o.H.RunUntil(() => Scenes.ActiveName == LevelLoader.GAME_SCENE_NAME, 200));
        // The lower end is the delay itself; the extra tenth leaves room for the frames in which
        // its end is noticed and the scene changes.
        Assert.InRange(o.H.Runtime.Clock.UnscaledTime - start, 2.0, 2.1);
    }

    [Fact]
    public void Closing_the_search_swallows_the_coming_opponent_once_and_a_later_search_waits_no_longer()
    {
        using var o = new OnlineWorld();
        var client = OnlineWorld.Client;
        var lobby = OnlineWorld.Lobby;
        MatchManager.CurrentTournamentMode = TournamentMode.PvPMatch;
        client.JoinLobby(PvPMatchCode.SimpleMatch);
        // Kept for later, because the next JoinLobby sets a new waiting time.
        var first = client.WaitForOpponentTime;
        lobby.Terminate(); // the search screen is closed
        // Longer than the wait, so the not-found event has arrived by now. It made no match and
        // loaded nothing, but it used up the terminated mark.
        o.H.GameSeconds(10.1f);
        Assert.Null(lobby.Match);
        Assert.False(ApplicationController.IsGame);
        Assert.False(lobby.IsTerminated);
        Assert.Equal(LevelLoader.MENU_SCENE_NAME, Scenes.ActiveName);

        client.JoinLobby(PvPMatchCode.SimpleMatch);
        // The second wait may be shorter than the first or equal to it, but it stays at or above
        // the minimum.
        Assert.InRange(client.WaitForOpponentTime, PvPNetworkClient.MinWaitForOpponentTime, first);
        // Waits the new time and a little more. This arrival finds no mark, so it does set up a
        // match.
        o.H.GameSeconds(client.WaitForOpponentTime + 0.1f);
        Assert.NotNull(lobby.Match);
    }

    /// <summary>
    /// Closing a search does not stop its wait. With 2 closed searches and one open there are three
    /// not-found events, yet only one opponent and one load may come of them.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Searches_started_again_after_closing_ones_keep_every_wait_and_the_last_search_gets_one_opponent(int closed)
    {
        using var o = new OnlineWorld();
        MatchManager.CurrentTournamentMode = TournamentMode.PvPMatch;
        var notFound = 0;
        var opponents = 0;
        var loads = 0;
        OnlineWorld.Hub.OnPlayerNotFound += () => notFound++;
        OnlineWorld.Lobby.OnOpponentConnected += () => opponents++;
        // Counts only loads of the game scene, so a load of any other scene cannot disturb the
        // total.
        Scenes.Loaded += name => loads += name == LevelLoader.GAME_SCENE_NAME ? 1 : 0;
        for (var i = 0; i < closed; i++)
        {
            OnlineWorld.Client.JoinLobby(PvPMatchCode.SimpleMatch);
            // A second between the searches makes their waits begin at different times.
            o.H.GameSeconds(1f);
            OnlineWorld.Lobby.Terminate();
        }
        OnlineWorld.Client.JoinLobby(PvPMatchCode.SimpleMatch);
        // The mark of a closed search stays until an arrival swallows it, whichever wait brings that arrival.
        Assert.True(OnlineWorld.Lobby.IsTerminated);

        // Every wait has to run out, the closed ones included, which gives closed + 1 events;
        // fewer would mean that a new search cancelled an older one.
        Assert.True(o.H.RunUntil(() => notFound == closed + 1, 2_000), "a wait was stopped");
        Assert.Equal(1, opponents);
        Assert.NotNull(OnlineWorld.Lobby.Match);
        Assert.False(OnlineWorld.Lobby.IsTerminated);
        Assert.True(o.H.RunUntil(() => Scenes.ActiveName == LevelLoader.GAME_SCENE_NAME, 200));
        // More than the two seconds between an opponent and the load, so a second load started by
        // a late arrival would show up in the count.
        o.H.GameSeconds(3f);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Made_up_opponents_keep_to_their_ranges_teams_and_names()
    {
        // A fixed seed makes the draws repeatable, so a failure can be reproduced.
        using var o = new OnlineWorld(seed: 11);
        var app = OnlineWorld.App;
        var teams = app.TeamsManager!;
        teams.SetMyPvPMatchTeam(teams.WorldCupTeams[0]!.TeamId);
        teams.SetMyPvPCupTeam(teams.WorldCupTeams[1]!.TeamId);
        var player = app.DataBaseHolder!.PlayerInformation;
        var generator = OnlineWorld.Lobby.PvPPlayerInfoGenerator;
        var countries = app.DataBaseHolder.CountrysList.Select(c => c.countryId).ToHashSet();
        // Users' names only: the country rankings' rows are named after countries.
        app.DataBaseHolder.CountrysRankings = [new CountryRankings(1, "Finland", 900, 1), new CountryRankings(2, "Brazil", 800, 2)];
        app.DataBaseHolder.WorldRankings = [new WorldRankings(1, 1, 1, "Keeper77", 900), new WorldRankings(2, 2, 2, "lobster", 800)];
        // Must follow the two assignments above, because the user names it gathers come from those
        // rankings.
        PvPRandomNameGenerator.InitializeRealNames();
        var realNames = app.DataBaseHolder.WorldRankings.Select(r => r.Name).ToHashSet();
        var countryNames = app.DataBaseHolder.CountrysRankings.Select(r => r.Name).Concat(app.DataBaseHolder.CountrysList.Select(c => c.name)).ToHashSet();
        var usersMet = 0;
        // A composed nickname is a word followed by one of the appendixes or a number from 1 to
        // 999 without a leading zero. Regex.Escape keeps special characters in an appendix
        // literal.
        var appendix = new Regex("^(?<word>.+?)(?<tail>" + string.Join("|", PvPRandomNameGenerator.Appendixes.Select(Regex.Escape)) + "|[1-9][0-9]{0,2})$");

        foreach (var ranking in new[] { 30, 500 })
        {
            player.Ranking = ranking;
            // The range reaches 50 down and 49 up, but below 50 it starts at the player's own
            // ranking: 30 gives 30 to 79, and 500 gives 450 to 549.
            var low = ranking < 50 ? ranking : ranking - 50;
            for (var i = 0; i < 300; i++)
            {
                var made = generator.CreatePvPPlayerInfo(OnlineWorld.Lobby.OpponentRatingRange);
                Assert.InRange(made.Rank, low, ranking + 49);
                // Neither of the player's online teams may come up, whichever mode is being
                // played.
                Assert.NotEqual(teams.MyPvPMatchTeamId, made.TeamId);
                Assert.NotEqual(teams.MyPvPCupTeamId, made.TeamId);
                Assert.Contains(made.CountryId, countries);
                Assert.DoesNotContain(made.Name, countryNames);
                if (realNames.Contains(made.Name)) usersMet++;
                // Three kinds of name are possible: "player" with a number from 11 to 11110, a
                // user's name from the world rankings, and a composed nickname, which must fit the
                // pattern.
                if (made.Name.StartsWith("player") && int.TryParse(made.Name[6..], out var number))
                    Assert.InRange(number, 11, 11110);
                else if (!realNames.Contains(made.Name))
                    Assert.Matches(appendix, made.Name);
            }
        }
        // Without this the loop would also pass if real names were never used at all.
        Assert.True(usersMet > 0, "no made-up opponent took a user's name");
        // Pins the sizes of the word lists, so a word lost or added by accident is noticed; an
        // intended change to a list has to be made here as well.
        Assert.Equal((76, 65, 14), (PvPRandomNameGenerator.MainNames.Count, PvPRandomNameGenerator.Prefixes.Count, PvPRandomNameGenerator.Appendixes.Count));
        Assert.All(PvPRandomNameGenerator.MainNames, w => Assert.InRange(w.Length, 2, 10));
        Assert.All(PvPRandomNameGenerator.Prefixes, w => Assert.InRange(w.Length, 2, 11));
        Assert.All(PvPRandomNameGenerator.Appendixes, w => Assert.InRange(w.Length, 1, 4));
    }

    /// <summary>
    /// Two ways to have no usable real name: the rankings hold nothing but the player's own name,
    /// or they are empty. Both must fall back to composed names.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ranking_names_that_are_all_the_players_own_or_none_at_all_leave_composed_nicknames(bool ownNames)
    {
        using var o = new OnlineWorld(seed: 2);
        var data = OnlineWorld.App.DataBaseHolder!;
        data.WorldRankings = ownNames ? [new WorldRankings(1, 1, 1, data.PlayerInformation.Name, 10)] : [];
        data.CountrysRankings = ownNames ? [new CountryRankings(1, data.PlayerInformation.Name, 10, 1)] : [];
        for (var i = 0; i < 200; i++)
        {
            var name = PvPRandomNameGenerator.GetRandomName();
            Assert.NotEqual(data.PlayerInformation.Name, name);
            // A composed name starts with one of the prefixes. The ordinal comparison goes
            // character by character and ignores language rules.
            Assert.Contains(PvPRandomNameGenerator.Prefixes, p => name.StartsWith(p, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Looks_have_a_unique_head_only_when_allowed_and_about_one_time_in_five()
    {
        using var o = new OnlineWorld(seed: 9);
        // With unique heads not allowed, not one of 200 looks may have one.
        Assert.All(Enumerable.Range(0, 200), _ => Assert.Equal(PawnHeadAppearanceType.Custom, PvPPlayerInfo.GenerateAppearanceConfig(false).HeadAppearanceType));
        var unique = Enumerable.Range(0, 1000).Count(_ => PvPPlayerInfo.GenerateAppearanceConfig(true).HeadAppearanceType == PawnHeadAppearanceType.Unique);
        // One in five of 1000 is 200. The margin of 50 is about four standard deviations, wide
        // enough for chance but too narrow for a rate of one in four or one in ten.
        Assert.InRange(unique, 150, 250);
        var look = PvPPlayerInfo.GenerateAppearanceConfig(true);
        Assert.Equal(0, look.HaircutColorIndex);
        // Both ends are included, so there are 26 possible haircuts and, in the next line, 8
        // unique heads.
        Assert.InRange(look.HaircutIndex, 0, 25);
        Assert.InRange(look.UniqueHeadIndex, 0, 7);
    }
}
