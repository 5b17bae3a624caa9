/*
 * Covers the choice of the player's team in each game mode and the random draw of opponents. Most
 * tests boot the game as far as Booted goes, take the TeamsManager it made, and then check team
 * objects, stored preferences and log lines together. Chosen ids live in Preferences, which is why
 * a choice can be followed across a restart. The second class makes a PvPTeamsManager of its own
 * and checks its draws among the club competitions.
 */
using Assets.Content.Scripts.Core.Teams;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.GameModes;

[Collection(WorldCollection.Name)]
public sealed class TeamsManagerTests
{
    /// <summary>
    /// The order matters to the test that compares all four values at once: the world cup key comes
    /// first.
    /// </summary>
    private static readonly string[] ModeKeys =
    {
        TeamsManager.CurrentWCTeamNumberSaveKey, TeamsManager.CurrentPvPCupTeamNumberSaveKey, TeamsManager.CurrentPvPMatchTeamNumberSaveKey,
        TeamsManager.CurrentCareerTeamNumberSaveKey,
    };

    // Up to the game logic's start: the start screen, shown after it, stores the shown team for its mode.
    private static TeamsManager Booted(Harness h)
    {
        new GameBoot(h, firstLaunch: false).ToCompletion();
        return GameBoot.App.TeamsManager!;
    }

    [Fact]
    public void The_lists_are_built_from_the_database_and_the_resources_with_shared_team_objects()
    {
        using var h = new Harness();
        var teams = Booted(h);

        Assert.Equal(56, teams.PvPMatchTeams.Length);
        // The three modes share one array, so a change to it through one of them is seen by all.
        Assert.Same(teams.PvPMatchTeams, teams.PvPCupTeams);
        Assert.Same(teams.PvPMatchTeams, teams.CareerTeams);
        Assert.Equal(32, teams.WorldCupTeams.Length);
        Assert.All(teams.WorldCupTeams, t => Assert.Same(teams.GetTeam(t!.TeamId), t));
        var brazil = teams.GetTeam(4)!;
        Assert.Equal(("Brazil", "BRA", 3), (brazil.Name, brazil.ShortName, brazil.Level));
        Assert.Null(teams.GetTeam(999));
        // a fresh install: every mode has the smallest id, only the offline-cup team is resolved
        Assert.Equal((1, 1, 1, 1), (teams.MyWorldCupCupTeamId, teams.MyPvPCupTeamId, teams.MyPvPMatchTeamId, teams.MyCareerTeamId));
        Assert.Same(teams.GetTeam(1), teams.MyWorldCupTeam);
        Assert.Null(teams.MyPvPCupTeam);
    }

    [Theory]
    [InlineData("two")]
    [InlineData("")]
    public void An_id_entry_that_is_no_number_is_logged_and_dropped_with_its_short_name_so_the_later_pairs_keep_theirs(string bad)
    {
        using var h = new Harness();
        using var resources = new TempFolder();
        // The resources are copied to a temporary folder, so the damage done below never touches
        // the shipped files other tests read.
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(resources.Path, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var ids = Path.Combine(resources.Path, "TournamentTeamsList", "TeamIds.txt");
        var entries = File.ReadAllText(ids).Split('\n');
        // Makes sure the entry about to be broken is the one of team 2, as the checks below rely
        // on it.
        Assert.Equal("2", entries[1].TrimEnd('\r'));
        entries[1] = bad;
        File.WriteAllText(ids, string.Join('\n', entries));
        // Has to come before the boot, which reads the lists.
        h.Storage.UseResourcesFolder(resources.Path);

        var teams = Booted(h);

        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.Contains($"\"{bad}\" in TournamentTeamsList/TeamIds is not a team id"));
        // If only the id were dropped and its name stayed, each later id would get the name of the
        // entry before it, and team 4 would no longer be BRA.
        Assert.Equal("BRA", teams.GetTeam(4)!.ShortName);
        Assert.Equal("ARG", teams.GetTeam(1)!.ShortName);
        // Team 2 is left out, since its pair was dropped.
        Assert.All(teams.PvPMatchTeams.Where(t => t.TeamId > 2), t => Assert.Equal(ShortNameOf(t.TeamId), t.ShortName));
    }

    /// <summary>
    /// Looks the name up in the shipped files and not in the damaged copy, pairing id and name by
    /// position.
    /// </summary>
    private static string ShortNameOf(int teamId)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources", "TournamentTeamsList");
        var ids = File.ReadAllText(Path.Combine(folder, "TeamIds.txt")).Split(new[] { "\r\n", "\n", " " }, StringSplitOptions.None);
        var names = File.ReadAllText(Path.Combine(folder, "TeamShortNames.txt")).Split(new[] { "\r\n", "\n", " " }, StringSplitOptions.None);
        return names[Array.IndexOf(ids, teamId.ToString())];
    }

    [Fact]
    public void The_first_choice_sets_every_mode_and_later_choices_only_their_own()
    {
        using var h = new Harness();
        var teams = Booted(h);

        teams.SetMyWorldCupTeam(12);
        Assert.All(ModeKeys, k => Assert.Equal(12, Preferences.GetInt(k)));
        Assert.Equal(1, Preferences.GetInt(TeamsManager.FIRSTSELECTIONKEY));
        Assert.Same(teams.GetTeam(12), teams.MyPvPMatchTeam);

        // FIRSTSELECTIONKEY is set by now, so only the world cup entry moves to 7 and the others
        // keep 12.
        teams.SetMyWorldCupTeam(7);
        Assert.Equal(new[] { 7, 12, 12, 12 }, ModeKeys.Select(k => Preferences.GetInt(k)));

        teams.SetMyPvPCupTeam(999);
        // An id without a team is stored all the same; only the resolved team is null.
        Assert.Equal(999, Preferences.GetInt(TeamsManager.CurrentPvPCupTeamNumberSaveKey));
        Assert.Null(teams.MyPvPCupTeam);
    }

    [Fact]
    public void A_team_outside_the_world_cup_takes_the_place_of_the_last_one_put_in_also_after_a_restart()
    {
        using var h = new Harness();
        var teams = Booted(h);
        var before = teams.WorldCupTeams;

        teams.SetMyWorldCupTeam(5);
        Assert.Same(before, teams.WorldCupTeams); // already a world cup team

        // Team 50 is not among the 32, so team 1 has to make room and the count stays the same.
        teams.SetMyWorldCupTeam(50);
        Assert.Equal(32, teams.WorldCupTeams.Length);
        Assert.DoesNotContain(teams.WorldCupTeams, t => t!.TeamId == 1);
        Assert.Equal(50, teams.WorldCupTeams[^1]!.TeamId);
        Assert.Same(teams.GetTeam(50), teams.MyWorldCupTeam);
        Assert.Contains("Desired TeamId: 50", h.Logs.Lines(LogLevel.Info));
        Assert.Contains("TeamId to replace: 1", h.Logs.Lines(LogLevel.Info));

        // The newcomer replaces 50, the team put in before it, and team 1 does not come back.
        teams.SetMyWorldCupTeam(45);
        Assert.Equal(45, teams.WorldCupTeams[^1]!.TeamId);
        Assert.DoesNotContain(teams.WorldCupTeams, t => t!.TeamId is 50 or 1);

        h.Restart();
        var again = Booted(h);
        // Only the chosen id outlives the restart; the boot builds the list again and has to
        // repeat the replacement.
        Assert.Equal(45, again.WorldCupTeams[^1]!.TeamId);
        Assert.DoesNotContain(again.WorldCupTeams, t => t!.TeamId == 1);
        Assert.Same(again.GetTeam(45), again.MyWorldCupTeam);
    }

    [Fact]
    public void The_random_draws_skip_the_players_online_teams_and_never_loop_on_an_empty_choice()
    {
        using var h = new Harness();
        var teams = Booted(h);
        teams.SetMyPvPMatchTeam(3);
        teams.SetMyPvPCupTeam(21);

        var ids = Enumerable.Range(0, 500).Select(_ => teams.GetRandomTeamId()).ToHashSet();
        Assert.DoesNotContain(3, ids);
        Assert.DoesNotContain(21, ids);
        // 32 world cup teams less the two online teams leave 30, and 500 draws are enough to meet
        // each of them.
        Assert.Equal(30, ids.Count);

        var strongest = Enumerable.Range(0, 300).Select(_ => teams.GetTeamByLevel(3)!.TeamId).ToHashSet();
        // Team 3 is among these although it is the player's match team: the draw by level does not
        // skip it.
        Assert.Equal(Enumerable.Range(1, 8).ToHashSet(), strongest);
        Assert.Null(teams.GetTeamByLevel(4));

        // Leaves just the player's two teams to draw from, so there is no valid choice; the draw
        // must end with -1 and an error in the log.
        SceneValues.Set(teams, "_worldCupTeamIds", new[] { 3, 21 });
        Assert.Equal(-1, teams.GetRandomTeamId());
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.StartsWith("[TeamsManager][GetRandomTeamId]ERROR"));
    }
}

[Collection(WorldCollection.Name)]
public sealed class PvPTeamsManagerTests
{
    [Fact]
    public void The_weighted_draw_gives_only_the_first_three_club_competitions_and_never_the_players_team()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToStartScreen();
        // Set after the start screen, which stores a team itself, and before Initialize, which
        // takes the player's team from this key.
        Preferences.SetInt(TeamsManager.CurrentWCTeamNumberSaveKey, 2);
        var clubs = new SceneObject("clubs").AddComponent<PvPTeamsManager>();
        clubs.Initialize();

        Assert.Equal((2, "FRA"), (clubs.MyTeamId, clubs.MyTeam!.ShortName));
        // The list is filled, so its absence from the draws below is not due to a lack of teams.
        Assert.NotEmpty(clubs.CopaLibertadoresTeamIds);
        var codes = Enumerable.Range(0, 2000).Select(_ => clubs.GetTeamTournamentType()).ToHashSet();
        Assert.Equal(new HashSet<PvPTeamTournamentCode> { PvPTeamTournamentCode.ChampionsLeague, PvPTeamTournamentCode.EuropaLeague, PvPTeamTournamentCode.ClubWorldCup }, codes);
        Assert.DoesNotContain(2, Enumerable.Range(0, 500).Select(_ => clubs.GetRandomTeamId()));

        Assert.Same(clubs.EuropaLeagueTeamIds, clubs.GetTeamIds(PvPTeamTournamentCode.EuropaLeague));
        Assert.Null(clubs.GetTeamIds(PvPTeamTournamentCode.All));
        // Both codes are accepted but give no list, unlike the cast 9 below, which throws.
        Assert.Null(clubs.GetTeamIds(PvPTeamTournamentCode.CopaLibertadores));
        Assert.Equal("teamTournamentCode", Assert.Throws<ArgumentOutOfRangeException>(() => clubs.GetTeamIds((PvPTeamTournamentCode)9)).ParamName);
    }
}
