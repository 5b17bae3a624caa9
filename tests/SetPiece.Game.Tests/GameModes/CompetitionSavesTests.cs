/*
 * Checks that the cup, the tier list and the statistics are saved in a form that both the game's
 * own loader and a reference formatter can read. CupWorld or the storage classes write the files
 * under a Harness, and the tests read them back and compare them with the live data. Object
 * identity is checked as well as values, since a cup is a graph in which one team is reached by
 * several ways. Another test pins the names and order of the stored fields, on which the file
 * format rests.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.GameModes;

[Collection(WorldCollection.Name)]
public sealed class CompetitionSavesTests
{
    /// <summary>
    /// Checks identity, not equal values: if loading made separate copies of the user's team,
    /// points given to one would not show in the group table. Single also fails when an id occurs
    /// twice.
    /// </summary>
    private static void SharedObjectsAreShared(CupData data)
    {
        var user = data.UserTeam!;
        Assert.Same(user, data.AllTeams!.Single(t => t.TeamId == user.TeamId));
        Assert.Same(user, data.UserTeamGroup!.Teams.Single(t => t.TeamId == user.TeamId));
        Assert.Contains(data.UserTeamGroup, data.Groups!);
        Assert.Contains(data.CurrentMatch, data.UserTeamGroup.Matches);
        Assert.True(data.CurrentMatch!.HomeTeam == user || data.CurrentMatch.GuestTeam == user);
        foreach (var group in data.Groups!)
            foreach (var match in group.Matches)
            {
                // A match's teams must be found among those of its group, or its result would
                // count for a team outside the table.
                Assert.Contains(match.HomeTeam, group.Teams);
                Assert.Contains(match.GuestTeam, group.Teams);
            }
    }

    [Fact]
    public void The_saved_cup_is_one_graph_read_back_by_us_and_by_the_reference_formatter()
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        world.StartCup();
        // Saving is part of playing the match: the file is read right after this call, with no
        // separate save.
        world.Play(MatchResult.Won, 2, 0);
        var bytes = File.ReadAllBytes(CupWorld.SavePath);

        var ours = DataManagingUtility<CupData>.LoadDataWithBinarryFormatter(DataFileNames.CupDataFileName)!;
        var peer = (CupData)ReferenceFormatter.Deserialize(bytes);

        // Both readings go through the same checks, so a fault shared by our writer and our reader
        // would still show in the peer.
        foreach (var data in new[] { ours, peer })
        {
            SharedObjectsAreShared(data);
            // One match has been played, so the number has moved on from the first match to 1.
            Assert.Equal(1, data.CurrentGroupMatchNumber);
            Assert.True(data.IsActive);
            Assert.False(data.GroupStageIsCompleted);
            Assert.Equal((Tournament.WorldCup, 8, 1000), (data.CupFeatures!.TournamentType, data.CupFeatures.GroupsCount, data.CupFeatures.Reward));
            Assert.Equal((1, 2), (data.CupStatistics!.Matches, data.CupStatistics.Goals));
            Assert.Equal(4, data.PlayOffStages!.Length);
            // The array has its four places from the start, but the stages stay null while the
            // group stage is still going on.
            Assert.All(data.PlayOffStages, s => Assert.Null(s));
            Assert.Equal(CupWorld.Cup.Groups.Select(g => g.GroupChar), data.Groups!.Select(g => g.GroupChar));
            // Flattened in group and match order, so the results must match the live cup one by
            // one and in the same places.
            Assert.Equal(CupWorld.Cup.Groups.SelectMany(g => g.Matches).Select(m => (m.Result, m.HomeScore, m.GuestScore)),
                data.Groups!.SelectMany(g => g.Matches).Select(m => (m.Result, m.HomeScore, m.GuestScore)));
        }
    }

    /// <summary>
    /// Serializes one object and decodes the bytes again, giving the member names of the root
    /// record in their stored order; nested objects are not listed.
    /// </summary>
    private static string[] Members(object record) =>
        global::System.Formats.Nrbf.NrbfDecoder.DecodeClassRecord(new MemoryStream(SetPiece.Platform.Storage.Records.Records.Serialize(record))).MemberNames.ToArray();

    [Fact]
    public void Records_hold_their_fields_in_declaration_order()
    {
        using var h = new Harness();
        var team = new Team(1, "A", "AAA", 1);
        // The name C# gives the hidden field behind an auto-property: Points is stored as
        // <Points>k__BackingField. Renaming the property therefore changes the saved format.
        static string Auto(string name) => $"<{name}>k__BackingField";

        // Properties come first and plain fields after them, in declaration order; moving a member
        // in the class would fail here.
        Assert.Equal(new[] { "Matches", "Points", "Won", "Lose", "Draw", "Group" }.Select(Auto).Concat(new[] { "_teamId", "_name", "_shortName", "_level" }),
            Members(team));
        Assert.Equal(new[] { Auto("HomeTeam"), Auto("GuestTeam"), Auto("Result"), Auto("HomeScore"), Auto("GuestScore") }, Members(new Match<Team>(team, team)));
        Assert.Equal(new[] { Auto("GroupChar"), "_matches", "_teams", "_groupChars" }, Members(new Group<Team>(new[] { team, team, team, team }, 4)));
        Assert.Equal(new[] { Auto("Matches"), "_teams", "_generateRandomMatches" }, Members(new PlayOffStage<Team>(new[] { team, team }, false)));
        // These members are stored under their plain names, with no backing-field form, so turning
        // one into an auto-property would change the format.
        Assert.Equal(new[] { "AllTeams", "UserTeam", "CurrentMatch", "UserTeamGroup", "Groups", "PlayOffStages", "CurrentPlayOffStage", "CurrentGroupMatchNumber",
            "IsActive", "GroupStageIsCompleted", "CupFeatures", "CupStatistics" }, Members(new CupData()));
        Assert.Equal(new[] { "Shots", "Missed", "OnTarget", "Goals", "Saves", "Matches", "Victories" }, Members(new CupStatistics()));
    }

    [Fact]
    public void The_tier_list_and_the_statistics_are_read_by_the_reference_formatter()
    {
        using var h = new Harness();
        var storage = new SetPiece.Platform.Scenes.SceneObject("tiers").AddComponent<TournamentsStorage>();
        // Fills the static tier list and writes its file, so it has to run before the file is read
        // below.
        storage.InitializeCupFeatures();
        PlayerStatisticsHandler.InitializeStatisticsData();
        // Changes a value after the first set-up, so finding Legend in the file shows that this
        // call saves as well.
        PlayerStatisticsHandler.SetCurrentCupTournament(Tournament.Legend);

        var tiers = (List<CupFeatures>)ReferenceFormatter.Deserialize(File.ReadAllBytes(DataFolders.Writable + TournamentsStorage.CupsDataFileName));
        var statistics = (PlayerStatistics)ReferenceFormatter.Deserialize(File.ReadAllBytes(DataFolders.Writable + DataFileNames.PlayerStatisticsDataFileName));

        // Compared member by member, because the list read back consists of new objects.
        Assert.Equivalent(TournamentsStorage.CupFeaturesList, tiers);
        Assert.Equal(Tournament.Legend, statistics.CurrentCupTournament);
    }
}
