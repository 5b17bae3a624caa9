/*
 * Compares the committed team list files with two sources: the text that TeamListResources builds
 * from the shipped teams, and the rows of the shipped database. The lists hold one entry per
 * position, and TeamIds and TeamShortNames belong together by index.
 */
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Content;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.GameModes;

[Collection(WorldCollection.Name)]
public sealed class TeamListResourcesTests
{
    private static string Committed(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", TeamListResources.FolderName, name));

    [Fact]
    public void The_committed_team_lists_are_what_the_generator_makes()
    {
        // Line endings are evened out first, because a checkout may turn the committed \n into
        // \r\n.
        foreach (var (name, text) in TeamListResources.Build(TeamsAndCountries.Shipped))
            Assert.Equal(text, Committed(name).Replace("\r\n", "\n"));
    }

    [Fact]
    public void The_team_lists_agree_with_the_shipped_database()
    {
        using var h = new Harness();
        var rows = new SQLiteManager().GetTableValue<TeamsRankings>();
        // Empty entries are kept, so a stray blank line or trailing newline makes int.Parse throw
        // instead of passing unseen.
        static string[] Entries(string name) => Committed(name).Split(new[] { "\r\n", "\n", " " }, StringSplitOptions.None);

        var ids = Entries("TeamIds.txt").Select(int.Parse).ToArray();
        var shortNames = Entries("TeamShortNames.txt");
        Assert.True(ids.Length <= rows.Count);
        Assert.Equal(ids.Length, shortNames.Length);
        // The position of a row's id picks its short name; an id missing from the list gives index
        // -1 and fails the test.
        Assert.All(rows.Take(ids.Length), r => Assert.Equal(r.ShortName, shortNames[Array.IndexOf(ids, r.TeamId)]));

        var worldCup = Entries("WorldCupTeamIds.txt").Select(int.Parse).ToArray();
        Assert.Equal(32, worldCup.Distinct().Count());
        Assert.Contains(1, worldCup);
        var levels = worldCup.Select(id => rows.Single(r => r.TeamId == id).Difficulty).ToArray();
        // The 32 teams must split evenly into 16 weaker and 16 stronger ones.
        Assert.Equal(16, levels.Count(l => l <= 1));
        Assert.Equal(16, levels.Count(l => l >= 2));

        foreach (var club in new[] { "CHTeamIds.txt", "ELTeamIds.txt", "CWCTeamIds.txt", "CLTeamIds.txt" })
        {
            var clubIds = Entries(club).Select(int.Parse).ToArray();
            Assert.True(clubIds.Length >= 2, club);
            Assert.All(clubIds, id => Assert.Contains(rows, r => r.TeamId == id));
        }
    }
}
