/*
 * Checks the records a competition is made of: teams and their table order, matches and their
 * simulated or applied results, groups, play-off stages and cup features. Matches, groups and
 * stages keep references to the Team objects they are given, so an applied result shows on the
 * team itself, and sorting a group reorders the caller's array. Tests that involve random draws
 * first open a Harness, whose Runtime holds the random source. The rest work on plain objects
 * without a world.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.GameModes;

[Collection(WorldCollection.Name)]
public sealed class CompetitionRecordsTests
{
    /// <summary>
    /// Reaches the Match constructor that takes no teams, used below to see the Result it leaves.
    /// </summary>
    private sealed class BareMatch : Match<Team>
    {
    }

    private static Team T(int id, int level = 1) => new(id, "Team " + id, "T" + id, level);

    [Fact]
    public void A_team_is_made_empty_or_with_its_values_and_resets_only_its_counters()
    {
        var empty = new Team();
        Assert.Equal((-1, "", "", 0), (empty.TeamId, empty.Name, empty.ShortName, empty.Level));
        Assert.Equal(3, Team.MaxLevel);

        var team = new Team(12, "Uruguay", "URU", 2) { Matches = 3, Points = 7, Won = 2, Lose = 0, Draw = 1, Group = 4 };
        // Group goes back to 0 together with the five counters, while id, names and level stay.
        team.ResetData();
        Assert.Equal((0, 0, 0, 0, 0, 0), (team.Matches, team.Points, team.Won, team.Lose, team.Draw, team.Group));
        Assert.Equal((12, "Uruguay", "URU", 2), (team.TeamId, team.Name, team.ShortName, team.Level));
        // Level times 397, then exclusive-or with the id: 794 ^ 12 = 790. The counters take no
        // part, so the hash stays the same while a tournament goes on.
        Assert.Equal((2 * 397) ^ 12, team.GetHashCode());
        // Both teams have the same hash here and still count as different; the cast makes the
        // check compare them as plain objects.
        Assert.NotEqual((object)team, new Team(12, "Uruguay", "URU", 2)); // identity, not values
    }

    [Fact]
    public void Teams_order_by_points_then_wins_then_the_smaller_id()
    {
        var a = T(5); a.Points = 6; a.Won = 2;
        // Equal to the team above on points and wins, so the smaller id 3 goes before 5; the draws
        // and losses are there to show that they do not count.
        var b = T(3); b.Points = 6; b.Won = 2; b.Draw = 3; b.Lose = 9;
        var c = T(1); c.Points = 6; c.Won = 1;
        var d = T(9); d.Points = 7;
        var table = new[] { a, b, c, d };
        Array.Sort(table);
        Assert.Equal(new[] { 9, 3, 5, 1 }, table.Select(t => t.TeamId));
    }

    /// <summary>
    /// Between levels 1 and 3 the higher one wins, and equal levels draw in a group but lose for
    /// the home side in a knock-out. Level 0 has results of its own: at home it beats 1 but loses
    /// to 2, and a level 2 host draws with it even in a knock-out.
    /// </summary>
    [Theory]
    // home level, guest level, group result, knock-out result
    [InlineData(2, 2, MatchResult.Draw, MatchResult.Lose)]
    [InlineData(3, 1, MatchResult.Won, MatchResult.Won)]
    [InlineData(1, 3, MatchResult.Lose, MatchResult.Lose)]
    [InlineData(1, 0, MatchResult.Lose, MatchResult.Lose)]
    [InlineData(2, 0, MatchResult.Draw, MatchResult.Draw)]
    [InlineData(3, 0, MatchResult.Draw, MatchResult.Draw)]
    [InlineData(0, 1, MatchResult.Won, MatchResult.Won)]
    [InlineData(0, 0, MatchResult.Draw, MatchResult.Lose)]
    [InlineData(0, 2, MatchResult.Lose, MatchResult.Lose)]
    [InlineData(0, 3, MatchResult.Lose, MatchResult.Lose)]
    public void A_simulated_result_follows_the_levels(int home, int guest, MatchResult group, MatchResult knockOut)
    {
        using var h = new Harness();
        var groupMatch = new Match<Team>(T(1, home), T(2, guest));
        groupMatch.SimulateMatch();
        var knockOutMatch = new Match<Team>(T(1, home), T(2, guest));
        // The argument true asks for the knock-out rules; the call without it uses the group
        // rules.
        knockOutMatch.SimulateMatch(true);
        Assert.Equal(group, groupMatch.Result);
        Assert.Equal(knockOut, knockOutMatch.Result);
    }

    [Fact]
    public void Simulated_scores_agree_with_the_result_and_stay_within_five()
    {
        using var h = new Harness();
        var seen = new HashSet<(int, int)>();
        for (var i = 0; i < 600; i++)
        {
            // Runs through the 16 pairs of levels again and again: i = 6 gives home 6 % 4 = 2 and
            // guest 6 / 4 % 4 = 1. Home levels 0 and 2 fall on even i and play by the group rules,
            // 1 and 3 by the knock-out rules.
            var match = new Match<Team>(T(1, i % 4), T(2, i / 4 % 4));
            if (i % 2 == 0) match.SimulateMatch(); else match.SimulateMatch(true);
            var (home, guest) = (match.HomeScore, match.GuestScore);
            seen.Add((home, guest));
            Assert.InRange(home, 0, 5);
            Assert.InRange(guest, 0, 5);
            switch (match.Result)
            {
                case MatchResult.Won: Assert.True(home > guest); break;
                case MatchResult.Lose: Assert.True(home < guest); break;
                // A draw gives both sides the higher number, which is at least 1 after the raise,
                // so there is no 0-0.
                case MatchResult.Draw: Assert.True(home == guest && home >= 1); break;
                default: Assert.Fail("a simulation always decides"); break;
            }
        }
        // Comes from two draws of 4: the first is raised to 5 and a drawn match uses it for both
        // sides.
        Assert.Contains((5, 5), seen);
        Assert.DoesNotContain((0, 0), seen);
    }

    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(9, 2, 2)]
    [InlineData(14, 1, 3)]
    public void The_scores_are_two_draws_of_0_to_4_the_first_raised_when_they_are_equal(int seed, int home, int guest)
    {
        using var h = new Harness();
        // A second generator with the same seed foretells the two draws that the match will make.
        var script = new SetPiece.Platform.Mathematics.SeededRandom(seed);
        // The upper bound is left out, so the values are 0 to 4.
        var a = script.Range(0, 5);
        var b = script.Range(0, 5);
        // Two draws of 2 become 3 and 2, which gives 3-2, 2-3 or, for a drawn match, 3-3.
        if (a == b) a++;
        var (high, low) = (Math.Max(a, b), Math.Min(a, b));
        // Done last before the match, so that its two draws are the first after the seed, as in
        // the script above.
        h.Runtime.Random.Reseed(seed);

        var match = new Match<Team>(T(1, home), T(2, guest));
        match.SimulateMatch();

        var expected = match.Result switch { MatchResult.Won => (high, low), MatchResult.Lose => (low, high), _ => (high, high) };
        Assert.Equal(expected, (match.HomeScore, match.GuestScore));
    }

    [Theory]
    [InlineData(MatchResult.Won, 3, 0, 1, 0, 0, 0, 1, 0)]
    [InlineData(MatchResult.Lose, 0, 3, 0, 1, 0, 1, 0, 0)]
    [InlineData(MatchResult.Draw, 1, 1, 0, 0, 1, 0, 0, 1)]
    public void An_applied_result_counts_in_the_table_and_keeps_its_scores(MatchResult result, int homePoints, int guestPoints,
        int homeWon, int homeLost, int homeDrawn, int guestWon, int guestLost, int guestDrawn)
    {
        var home = T(1);
        var guest = T(2);
        var match = new Match<Team>(home, guest);
        Assert.Equal((MatchResult.None, 0, 0), (match.Result, match.HomeScore, match.GuestScore));

        // The result is applied as told and the scores are stored unchecked against it: 4-2 stays
        // even for Lose and Draw.
        match.SimulateMatch(result, 4, 2);

        Assert.Equal((result, 4, 2), (match.Result, match.HomeScore, match.GuestScore));
        Assert.Equal((homePoints, 1, homeWon, homeLost, homeDrawn), (home.Points, home.Matches, home.Won, home.Lose, home.Draw));
        Assert.Equal((guestPoints, 1, guestWon, guestLost, guestDrawn), (guest.Points, guest.Matches, guest.Won, guest.Lose, guest.Draw));
    }

    [Fact]
    public void No_result_is_refused_and_only_known_results_reverse()
    {
        var match = new Match<Team>(T(1), T(2));
        // None marks a match not yet played, so it cannot be applied as a result, although it may
        // be reversed into itself below.
        Assert.Throws<ArgumentOutOfRangeException>(() => match.SimulateMatch(MatchResult.None, 0, 0));
        Assert.Equal(MatchResult.Lose, Match<Team>.ReverseMatchResult(MatchResult.Won));
        Assert.Equal(MatchResult.Won, Match<Team>.ReverseMatchResult(MatchResult.Lose));
        Assert.Equal(MatchResult.Draw, Match<Team>.ReverseMatchResult(MatchResult.Draw));
        Assert.Equal(MatchResult.None, Match<Team>.ReverseMatchResult(MatchResult.None));
        // A number outside the enum, made by a cast, must throw and not pass through unchanged.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Match<Team>.ReverseMatchResult((MatchResult)7));
        Assert.Equal("matchResult", error.ParamName);
        // Without teams the Result is Won, whereas the constructor with two teams starts at None.
        Assert.Equal(MatchResult.Won, new BareMatch().Result);
    }

    [Fact]
    public void A_group_plays_every_pair_once_in_order_and_sorts_its_own_array()
    {
        using var h = new Harness();
        var teams = Enumerable.Range(1, 4).Select(i => T(i)).ToArray();
        var group = new Group<Team>(teams, 4);

        Assert.Same(teams, group.Teams);
        Assert.Equal(new[] { (1, 2), (1, 3), (1, 4), (2, 3), (2, 4), (3, 4) }, group.Matches.Select(m => (m.HomeTeam.TeamId, m.GuestTeam.TeamId)));
        Assert.Contains(group.GroupChar, "ABCDEFGH");
        // Every pair once is n * (n - 1) / 2 matches: 6 for 4 teams and 16 * 15 / 2 = 120 here.
        Assert.Equal(120, new Group<Team>(Enumerable.Range(1, 16).Select(i => T(i)).ToArray(), 16).Matches.Length);

        // Three points take team 4 to the top; the others are level and fall back to the order of
        // their ids.
        teams[3].Points = 3;
        // Despite the name no new group is made: the group sorts its teams in place and returns
        // itself.
        Assert.Same(group, group.GetSortedInstance());
        Assert.Same(teams, group.Teams);
        Assert.Equal(new[] { 4, 1, 2, 3 }, teams.Select(t => t.TeamId));
        Assert.Equal(1, group.Matches[0].HomeTeam.TeamId); // the fixtures keep their teams
    }

    [Fact]
    public void A_stage_pairs_in_order_and_leaves_an_odd_team_out()
    {
        using var h = new Harness();
        var teams = Enumerable.Range(1, 5).Select(i => T(i)).ToArray();
        var stage = new PlayOffStage<Team>(teams, false);
        // Five teams give two pairs; the fifth gets no match and causes no error.
        Assert.Equal(new[] { (1, 2), (3, 4) }, stage.Matches.Select(m => (m.HomeTeam.TeamId, m.GuestTeam.TeamId)));

        var shuffled = Enumerable.Range(1, 16).Select(i => T(i)).ToArray();
        var random = new PlayOffStage<Team>(shuffled, true);
        // The shuffle happens inside the array passed in, so cutting that array into twos
        // afterwards gives the matches in order.
        Assert.Equal(shuffled.Chunk(2).Select(p => (p[0], p[1])), random.Matches.Select(m => (m.HomeTeam, m.GuestTeam)));
        // The shuffle only moves teams, so all 16 must still be there, none twice.
        Assert.Equal(16, shuffled.Distinct().Count());
    }

    [Fact]
    public void Tier_features_copy_every_field_and_share_the_name_array()
    {
        var names = new[] { "a" };
        var tier = new CupFeatures
        {
            TournamentType = Tournament.Pro,
            CompetitionTeams = names,
            TeamDifficultyFactor = 2f,
            HalfLevelMaximum = 0.25f,
            Reward = 1500,
            MaxTeamLevel = 3,
            TeamsInGroupCount = 4,
            GroupsCount = 8,
            TeamsInGroupToPlayOffCount = 2,
            PlayOffStagesCount = 4,
            LasTournamentResult = TournamentResult.Gold,
            IsUnlocked = true,
            PriceToUnlock = 1000,
        };
        var copy = new CupFeatures(tier);
        Assert.Equivalent(tier, copy);
        // The copy is shallow here: a change to an element of the array shows in both features.
        Assert.Same(names, copy.CompetitionTeams);
        // Follows the length of the name array, one here, and not 8 groups of 4 = 32.
        Assert.Equal(1, copy.TeamsCount);
    }
}
