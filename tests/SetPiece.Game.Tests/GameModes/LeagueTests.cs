/*
 * Plays a whole league without any match scene, by storing a result for the user's fixture and
 * asking the league to go on, and checks what is left at the end. Both tests get their league from
 * Booted, which brings the game to its start screen before adding the component to a scene object.
 * The first follows fixtures, points, raised events and the cup's own table through a full season.
 * The second deletes the save and then continues twice, once with no file and once with an
 * unreadable one.
 */
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.GameModes;

[Collection(WorldCollection.Name)]
public sealed class LeagueTests
{
    private static League Booted(Harness h)
    {
        new GameBoot(h, firstLaunch: false).ToStartScreen();
        return new SceneObject("league").AddComponent<League>();
    }

    [Fact]
    public void A_league_plays_fifteen_tours_counts_every_fixture_once_and_ends_with_the_users_place_leaving_the_cups_table_alone()
    {
        using var h = new Harness();
        var league = Booted(h);
        // The four handlers share one list, so the later comparison with a single "won" also
        // proves that neither the other two placings nor OnLeageCompleted was raised.
        var outcomes = new List<string>();
        League.OnUserWon += () => outcomes.Add("won");
        League.OnUserTookSecondPlace += () => outcomes.Add("second");
        League.OnUserLose += () => outcomes.Add("lost");
        League.OnLeageCompleted += () => outcomes.Add("completed");
        // A cup of this run, its other groups already simulated, shares the team list with the league.
        var teams = GameBoot.App.TeamsManager!;
        UIInputHandler.Instance!.OnTeamSelectButtonClicked(teams.MyWorldCupCupTeamId);
        // The counters are copied into text, so this snapshot keeps its values whatever the league
        // later does to the team objects.
        static string Counters(IEnumerable<Team?> list) => string.Join(";", list.Select(t => $"{t!.TeamId}:{t.Matches},{t.Points},{t.Won},{t.Lose},{t.Draw},{t.Group}"));
        var cupTable = Counters(teams.WorldCupTeams);
        // At least one team must already have points, or a league that wiped the cup's counters to
        // zero could pass the final comparison.
        Assert.Contains(teams.WorldCupTeams, t => t!.Points > 0);

        league.StartNewLeage();
        // Sixteen teams meeting once give 16 × 15 / 2 = 120 fixtures, eight in each of the 15
        // tours.
        Assert.Equal(120, league.LeageTable!.Matches.Length);
        Assert.Equal(1, league.LeageMarker);
        Assert.Equal(0, league.CurrentTour);
        for (var tour = 0; tour < 15; tour++)
        {
            // the stored result is the home team's, as for the cup
            league.SaveCurrentMatchResult(league.CurrentUserMatch!.HomeTeam == league.UserTeamModel ? MatchResult.Won : MatchResult.Lose);
            league.ContinueLeage();
        }

        Assert.All(league.LeageTable.Matches, m => Assert.NotEqual(MatchResult.None, m.Result));
        Assert.All(league.LeageTable.Teams, t => Assert.Equal(15, t.Matches));
        // The user wins all 15 matches at three points each, hence 45.
        Assert.Equal(45, league.UserTeamModel!.Points);
        Assert.Equal(new[] { "won" }, outcomes);
        Assert.Contains("User Won!", h.Logs.Lines(LogLevel.Info));
        Assert.False(league.Running);
        Assert.Equal(cupTable, Counters(teams.WorldCupTeams));
    }

    [Fact]
    public void Deleting_clears_the_save_and_continuing_without_one_is_refused()
    {
        using var h = new Harness();
        var league = Booted(h);
        league.StartNewLeage();
        league.DeleteCompetition();

        Assert.False(File.Exists(DataFolders.Writable + DataFileNames.LeageDataFileName));
        Assert.Equal((0, (int)MatchResult.None), (Preferences.GetInt(League.LeageStartedSaveKey), Preferences.GetInt(League.LastMatchResultKey)));
        league.ContinueLeage();
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.StartsWith("[League][LoadLeage]ERROR"));

        var path = DataFolders.Writable + DataFileNames.LeageDataFileName;
        // Text that is no league save takes the loading past the missing-file case; its content
        // must survive under the same name with ".corrupt" added.
        File.WriteAllText(path, "no league");
        league.ContinueLeage();
        Assert.Equal("no league", File.ReadAllText(path + ".corrupt"));
    }
}
