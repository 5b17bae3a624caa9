/*
 * Checks the list of national teams and countries at three levels: the text parser, the data that
 * ships, and the resources named after that data. The first class needs no running game, because
 * it only parses strings and reads the shipped lists. The second compares a generated manifest
 * with the committed one, then loads pictures by team and country id inside a harness. The ids tie
 * the levels together, since they form the resource paths.
 */
using SetPiece.Content;

namespace SetPiece.Game.Tests.Content;

public sealed class TeamsAndCountriesTests
{
    [Fact]
    public void The_shipped_source_holds_enough_teams_for_the_world_cup_draw()
    {
        var data = TeamsAndCountries.Shipped;

        Assert.True(data.Teams.Count(t => t.Difficulty <= 1) >= 16);
        Assert.True(data.Teams.Count(t => t.Difficulty >= 2) >= 16);
        // Sequence equality demands the ids 1, 2, 3 and so on in list order, without gaps. The
        // picture test relies on this when it takes the team count plus one as an id that no team
        // has.
        Assert.Equal(Enumerable.Range(1, data.Teams.Count), data.Teams.Select(t => t.Id));
        Assert.True(data.Countries.Count >= 190);
        Assert.Equal(data.Countries.Count, data.Countries.Select(c => c.Name).Distinct().Count());
        Assert.Contains(data.Teams, t => t is { Name: "Brazil", ShortName: "BRA", Difficulty: 3 });
    }

    /// <summary>
    /// Each row breaks one rule and gives a fragment of the message expected for it. The last row
    /// for teams repeats AAA under a new id, so only the short name can clash.
    /// </summary>
    [Theory]
    [InlineData("[teams]\n1\tA\tAAA\t100\n", "five fields")]
    [InlineData("[teams]\n2\tA\tAAA\t100\t1\n", "count from 1")]
    [InlineData("[teams]\n1\tA\tAa\t100\t1\n", "three capital letters")]
    [InlineData("[teams]\n1\tA\tAAA\t100\t4\n", "difficulty")]
    [InlineData("[teams]\n1\tA\tAAA\tmany\t1\n", "whole number")]
    [InlineData("[teams]\n1\tA\tAAA\t100\t1\n2\tB\tAAA\t90\t0\n", "taken")]
    [InlineData("[countries]\n1\t \n", "not empty")]
    [InlineData("1\tA\n", "heading")]
    public void A_broken_source_names_its_line(string text, string rule)
    {
        // Assert.Throws accepts exactly FormatException and not a type derived from it.
        var error = Assert.Throws<FormatException>(() => TeamsAndCountries.Parse(text));
        Assert.Contains(rule, error.Message);
        Assert.StartsWith("line ", error.Message);
    }

    [Fact]
    public void Comments_blank_lines_and_windows_line_ends_are_fine()
    {
        var data = TeamsAndCountries.Parse("# x\r\n[teams]\r\n1\tA\tAAA\t100\t1\r\n\r\n[countries]\r\n1\tLand\r\n");
        Assert.Equal(new NationalTeam(1, "A", "AAA", 100, 1), Assert.Single(data.Teams));
        Assert.Equal(new Country(1, "Land"), Assert.Single(data.Countries));
    }
}

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters here because
/// resources are loaded through static calls.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class ResourceManifestTests
{
    [Fact]
    public void The_committed_manifest_is_what_the_generator_makes()
    {
        var committed = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", SetPiece.Platform.Storage.StorageSystem.ManifestFileName));
        // Only the committed text has its line ends normalised, so the generator itself must
        // produce plain \n.
        Assert.Equal(ResourceManifest.Build(TeamsAndCountries.Shipped), committed.Replace("\r\n", "\n"));
    }

    [Fact]
    public void Every_team_and_country_has_its_pictures_in_the_store()
    {
        using var h = new SetPiece.Platform.Testing.Harness();
        var data = TeamsAndCountries.Shipped;
        foreach (var team in data.Teams)
        {
            Assert.NotNull(SetPiece.Platform.Storage.ResourceStore.Load<SetPiece.Platform.Storage.Sprite>("Icons/" + team.Id));
            foreach (var folder in new[] { "TribuneFlags/", "Uniform/Player/", "Uniform/Goalkeeper/" })
                Assert.NotNull(SetPiece.Platform.Storage.ResourceStore.Load<SetPiece.Platform.Storage.Texture2D>(folder + team.Id));
        }
        foreach (var country in data.Countries)
            Assert.NotNull(SetPiece.Platform.Storage.ResourceStore.Load<SetPiece.Platform.Storage.Sprite>("UICountryFlags/" + country.Id));
        Assert.NotNull(SetPiece.Platform.Storage.ResourceStore.Load<SetPiece.Platform.Storage.Texture2D>("Uniform/Boots/7"));
        // A missing picture must give null and leave the main thread logs empty, as the last check
        // runs after this load.
        Assert.Null(SetPiece.Platform.Storage.ResourceStore.Load<SetPiece.Platform.Storage.Sprite>("Icons/" + (data.Teams.Count + 1)));
        Assert.Empty(h.MainThreadLogs);
    }
}
