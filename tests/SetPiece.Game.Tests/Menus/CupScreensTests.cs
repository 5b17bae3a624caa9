/*
 * Checks the group table, the play-off bracket and the next-match screen against the cup's own
 * data. StartedCup brings a new cup to the group stage and WinUpTo carries it into the play-off by
 * feeding in results, so a test can reach a stage without playing a match. Expected texts are
 * mostly built from the live Cup objects, since teams and pairings differ from cup to cup. Several
 * tests show a screen repeatedly, to prove that highlights, listeners and old names do not pile up
 * or linger. CupResultScreensTests starts its cups with StartedCup as well.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The offline cup's group stage, play-off and next-match screens at each stage of a cup.</summary>
[Collection(WorldCollection.Name)]
public sealed class CupScreensTests
{
    private const string Root = "UIController(Clone)";

    /// <summary>
    /// The path is relative to the UI root. A missing object or Text component ends the test with a
    /// null reference, so a renamed object shows up here first.
    /// </summary>
    private static string TextAt(string path) => Ui.Find($"{Root}/{path}")!.GetComponent<Text>()!.Content;

    private static bool Visible(string path) => Ui.Find($"{Root}/{path}")!.ActiveInHierarchy;

    /// <summary>A cup started with the start screen's button, its promotion banner closed.</summary>
    internal static CupWorld StartedCup(Harness h)
    {
        var world = new CupWorld(h);
        if (Ui.Find("CrossPromo/Banner") is { ActiveInHierarchy: true }) Ui.Click("CrossPromo/Banner/Close");
        world.StartCup();
        // Callers rely on the group stage being open, because their next click is often on one of
        // its buttons.
        Assert.True(GameBoot.Shown<GroupStageScreen>());
        return world;
    }

    /// <summary>Wins the three group matches, starts the play-off and wins its first <paramref name="playOffWins"/> matches.</summary>
    internal static void WinUpTo(CupWorld world, int playOffWins)
    {
        // The play-off can start only after the three group matches. With playOffWins = 3 the next
        // match is the final; with 0 the cup stands before its first play-off match.
        for (var day = 0; day < 3; day++) world.Play(MatchResult.Won);
        CupWorld.Cup.StartPlayOff();
        for (var stage = 0; stage < playOffWins; stage++) world.Play(MatchResult.Won);
    }

    /// <summary>The group table as the program prints it: letter, matchday, then place, name, matches, wins, draws, losses and points per row.</summary>
    private static string PrintedTable()
    {
        var group = CupWorld.Cup.UserTeamGroup!;
        // The match number counts from zero, so the matchday shown is one higher: 1 before the
        // first match and 4 after the third.
        var lines = new List<string> { group.GroupChar.ToString(), $"{CupWorld.Cup.CurrentGroupMatchNumber + 1}" };
        // The place is simply the position in Teams, so the table is right only while that array
        // is kept in ranking order.
        for (var i = 0; i < group.Teams.Length; i++)
        {
            var t = group.Teams[i];
            lines.AddRange(new[] { $"{i + 1}", t.Name.ToUpperInvariant(), $"{t.Matches}", $"{t.Won}", $"{t.Draw}", $"{t.Lose}", $"{t.Points}" });
        }
        // Joined with the same separator as the visible texts, so a Contains check demands the
        // whole table in this order with no other text in between.
        return string.Join("|", lines);
    }

    [Fact]
    public void After_a_won_match_the_group_stage_prints_every_teams_place_name_and_points()
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        if (Ui.Find("CrossPromo/Banner") is { ActiveInHierarchy: true }) Ui.Click("CrossPromo/Banner/Close");
        Ui.Click($"{Root}/Start/OfflineCupPanel/StartCup");
        // Checked before a match as well, so the table is compared once with zeros and once with
        // real results.
        Assert.Contains(PrintedTable(), string.Join("|", Ui.VisibleTexts()));

        world.Play(MatchResult.Won, 3, 0);

        var shown = string.Join("|", Ui.VisibleTexts());
        // The row reads first place, name, one match, one win, no draw, no loss, three points.
        Assert.Contains($"1|{CupWorld.User.Name.ToUpperInvariant()}|1|1|0|0|3", shown);
        Assert.Contains(PrintedTable(), shown);
    }

    [Fact]
    public void Coming_back_to_the_group_stage_slides_its_sound_in_after_a_fifth_of_a_real_second_even_in_a_pause()
    {
        using var h = new Harness();
        StartedCup(h);
        Ui.Click($"{Root}/GroupStage/Options");
        // Game time stands still from here on, so a delay measured in game time would never run
        // out.
        SetPiece.Platform.Timing.GameTime.TimeScale = 0f;
        // Taken before the options close, so that a slide sound from the first opening of the
        // group stage is not counted.
        var back = PlayedSounds.NextAudioId();
        Ui.Click($"{Root}/Options/Close");
        Assert.True(GameBoot.Shown<GroupStageScreen>());

        // The first check falls 0.02 s before the delay ends and the second 0.03 s after it. The
        // list of one entry also proves that the sound is played once.
        h.RealSeconds(GroupStageScreen.SlideSoundDelay - 0.02f);
        Assert.Empty(PlayedSounds.UISoundsSince(back, "4_Slide_1"));
        h.RealSeconds(0.05f);
        Assert.Equal(new[] { 0.2f }, PlayedSounds.UISoundsSince(back, "4_Slide_1"));
    }

    [Fact]
    public void The_users_row_keeps_one_highlight_as_the_user_moves_up_the_table_however_often_the_table_is_shown()
    {
        using var h = new Harness();
        StartedCup(h);
        var screen = GameBoot.Screen<GroupStageScreen>();
        var rows = screen.GroupView!.TeamsInGroup;
        var teams = CupWorld.Cup.UserTeamGroup!.Teams;
        // The user's row is already highlighted, so the smallest font size among the rows is that
        // of a plain one.
        var plainSize = rows.Select(r => r.NameHolder!.FontSize).Min();
        var style = OldUIController.Instance!;
        // Swaps the user with the team at that place directly in the cup's array and shows the
        // table again; no match is needed. If the user is already there, the swap changes nothing.
        void PutUserAt(int place)
        {
            var from = Array.IndexOf(teams, CupWorld.User);
            (teams[from], teams[place]) = (teams[place], teams[from]);
            screen.Initialize();
        }

        // The user's highlight goes from the second row to the first, and each position is shown
        // twice. A highlight added again would enlarge the font or icon twice, and one not removed
        // would stay on the second row.
        PutUserAt(1);
        screen.Initialize();
        PutUserAt(0);
        screen.Initialize();

        Assert.Equal(new[] { true, false, false, false }, rows.Select(r => r.IsHighlighted));
        // The size is raised by one delta only, however many times the row was highlighted.
        Assert.Equal(new[] { plainSize + style.HighlightFontSizeDelta, plainSize, plainSize, plainSize }, rows.Select(r => r.NameHolder!.FontSize));
        Assert.Equal(new[] { style.HighlightColor, style.DefaultColor }, rows.Take(2).Select(r => r.NameHolder!.Color));
        // The first icon has the scale factor once, not multiplied by itself, and the second is
        // back at 1.
        Assert.Equal(new[] { style.HighlightIconScaleFactor, 1f }, rows.Take(2).Select(r => r.IconHolder!.Transform.LocalScale.X));
        Assert.Equal(new[] { true, false }, rows.Take(2).Select(r => r.HighlightedBackground!.ActiveSelf));
        Assert.Equal(CupWorld.User.Name.ToUpperInvariant(), rows[0].NameHolder!.Content);
        Assert.Equal(new[] { "1", "2", "3", "4" }, rows.Select(r => r.PositionHolder!.Content));
    }

    [Fact]
    public void After_the_third_group_match_the_table_shows_matchday_four_and_its_cover_and_one_click_starts_the_play_off()
    {
        using var h = new Harness();
        var world = StartedCup(h);
        var button = GameBoot.Screen<GroupStageScreen>().StartPlayOffButton!;
        Assert.Equal(("1", false), (TextAt("GroupStage/Group/Matchday"), Visible("GroupStage/GroupStageMask")));
        Assert.Equal(CupWorld.Cup.UserTeamGroup!.GroupChar.ToString(), TextAt("GroupStage/Group/Letter"));
        var first = CupWorld.Cup.CurrentUserMatch!;
        Assert.Equal((first.HomeTeam.Name.ToUpperInvariant(), first.GuestTeam.Name.ToUpperInvariant()),
            (TextAt("GroupStage/CurrentMatch/HomeName"), TextAt("GroupStage/CurrentMatch/GuestName")));

        for (var day = 0; day < 3; day++)
        {
            // Each day shows the screen again after the match, so a listener added on showing and
            // not removed would be counted at once.
            world.Play(MatchResult.Won, 3, 0);
            GameBoot.Ui.ShowScreen(ScreenType.GroupStage); // shown again without a match in between
            Assert.Equal(1, button.OnClick.ListenerCount);
        }
        Assert.Equal(("4", true), (TextAt("GroupStage/Group/Matchday"), Visible("GroupStage/GroupStageMask")));
        // Three wins in three matches give 3 x 3 = 9 points.
        Assert.Contains($"1|{CupWorld.User.Name.ToUpperInvariant()}|3|3|0|0|9", string.Join("|", Ui.VisibleTexts()));

        // A single click has to be enough, though the screen has been shown many times by now.
        Ui.Click($"{Root}/GroupStage/Play");

        Assert.True(CupWorld.Cup.InPlayOff);
        Assert.Equal(ScreenType.PlayOff, GameBoot.Ui.CurrentScreen);
        Assert.Equal("PLAY OFF 1 / 8", TextAt("PlayOff/Bracket/Stage"));
    }

    [Fact]
    public void A_four_stage_cup_at_its_second_stage_shows_the_first_with_goals_the_current_with_the_user_marked_and_the_rest_reset()
    {
        using var h = new Harness();
        var world = StartedCup(h);
        for (var day = 0; day < 3; day++) world.Play(MatchResult.Won);
        CupWorld.Cup.StartPlayOff();
        // An uneven score such as 4:2 makes swapped home and guest goals visible in the first
        // column.
        world.Play(MatchResult.Won, 4, 2);
        var cup = CupWorld.Cup;
        // Stages count from zero, so stage 1 is the second round, titled "1 / 4".
        Assert.Equal((1, ScreenType.PlayOff), (cup.CurrentPlayOffStage, GameBoot.Ui.CurrentScreen));
        var screen = GameBoot.Screen<PlayOffScreen>();
        var columns = screen.PlayOffStageMatchViews;

        // One column per stage, each with half the matches of the one before, from 16 teams down
        // to the final.
        Assert.Equal(new[] { 8, 4, 2, 1 }, columns.Select(c => c.Length));
        Assert.Equal("PLAY OFF 1 / 4", TextAt("PlayOff/Bracket/Stage"));
        var firstStage = cup.PlayOffStages[0]!.Matches;
        // The pairs are compared in bracket order for the whole stage, so matches without the user
        // need their goals shown too.
        Assert.Equal(firstStage.Select(m => (m.HomeTeam.ShortName.ToUpperInvariant(), $"{m.HomeScore}", $"{m.GuestScore}")),
            columns[0].Select(v => (v.HomeTeamNameHolder!.Content, v.HomeScoreHolder!.Content, v.GuestScoreHolder!.Content)));
        var current = cup.PlayOffStages[1]!.Matches;
        Assert.Equal(current.Select(m => m.GuestTeam.ShortName.ToUpperInvariant()), columns[1].Select(v => v.GuestTeamNameHolder!.Content));
        Assert.All(columns[1], v => Assert.Equal((MatchView.NoScore, MatchView.NoScore), (v.HomeScoreHolder!.Content, v.GuestScoreHolder!.Content)));
        // The user may be drawn at home or away, so the match and the side are looked up before
        // the highlight is checked.
        var userMatch = Array.FindIndex(current, m => m.HomeTeam == CupWorld.User || m.GuestTeam == CupWorld.User);
        var userAtHome = current[userMatch].HomeTeam == CupWorld.User;
        Assert.Equal((userAtHome, !userAtHome), (columns[1][userMatch].HomeTeamHighlightedBackground!.ActiveSelf, columns[1][userMatch].GuestTeamHighlightedBackground!.ActiveSelf));
        // Counts the matches with a highlighted side, so a mark left in another match of this
        // column is found.
        Assert.Equal(1, columns[1].Count(v => v.HomeTeamHighlightedBackground!.ActiveSelf || v.GuestTeamHighlightedBackground!.ActiveSelf));
        // Stages not yet reached must show empty names and the no-score text, not leftovers.
        Assert.All(columns[2].Concat(columns[3]), v => Assert.Equal(("", MatchView.NoScore), (v.HomeTeamNameHolder!.Content, v.HomeScoreHolder!.Content)));
        // Each first-stage loser is faded, its winner not.
        Assert.All(columns[0].Zip(firstStage), p =>
            Assert.Equal(p.Second.Result == MatchResult.Won ? (1f, 0.4f) : (0.4f, 1f), (p.First.HomeTeamIconHolder!.Color.A, p.First.GuestTeamIconHolder!.Color.A)));
        // Stage 1 lights the second marker on each half of the bracket.
        Assert.Equal(new[] { 1, 4 }, screen.StageIndicators.Select((m, i) => (m, i)).Where(p => p.m.ActiveSelf).Select(p => p.i));
    }

    /// <summary>
    /// SetMask fades only the loser's icon, to 0.4. A draw leaves both icons as they were, and None
    /// sets both back to full.
    /// </summary>
    [Theory]
    [InlineData(MatchResult.Lose, 0.4f, 0.7f)]
    [InlineData(MatchResult.Won, 0.7f, 0.4f)]
    [InlineData(MatchResult.Draw, 0.7f, 0.7f)]
    [InlineData(MatchResult.None, 1f, 1f)]
    public void The_loser_of_a_match_is_shown_faded_from_the_home_sides_result(MatchResult result, float home, float guest)
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToStartScreen();
        // The play-off screen is not open at this point, so the search has to include inactive
        // objects.
        var view = GameBoot.Screen<PlayOffScreen>().GetComponentInChildren<MatchView>(includeInactive: true)!;
        // The icons start at 0.7, which SetMask never sets in these cases, so an icon left alone
        // can be told from one set to 1 or 0.4.
        view.HomeTeamIconHolder!.Color = view.HomeTeamIconHolder.Color.WithAlpha(0.7f);
        view.GuestTeamIconHolder!.Color = view.GuestTeamIconHolder.Color.WithAlpha(0.7f);

        view.SetMask(result);

        Assert.Equal((home, guest), (view.HomeTeamIconHolder.Color.A, view.GuestTeamIconHolder.Color.A));
        // A value outside the enum is refused with an exception that names the parameter, instead
        // of yielding some icon.
        Assert.Throws<ArgumentOutOfRangeException>("matchResult", () => view.GetScoreIcon((MatchResult)9));
    }

    [Theory]
    [InlineData(MatchMode.Dribbling, "Dribbling")]
    [InlineData(MatchMode.Freekick, "Freekick")]
    public void The_next_match_screen_names_the_chosen_mode_and_dresses_the_users_side_in_the_players_own_look(MatchMode mode, string shown)
    {
        using var h = new Harness();
        StartedCup(h);
        Ui.Click($"{Root}/GroupStage/Play");
        // The button's object is spelled "Dribling" while the text on screen reads "Dribbling", so
        // the path cannot be built from the mode's name.
        Ui.Click($"{Root}/ModeSelection/{(mode == MatchMode.Dribbling ? "Dribling" : "Freekick")}");
        Assert.True(GameBoot.Shown<NextOfflineMatchScreen>());
        var screen = GameBoot.Screen<NextOfflineMatchScreen>();
        var match = CupWorld.Cup.CurrentUserMatch!;

        Assert.Equal(shown, TextAt("NextMatch/Mode"));
        Assert.Equal(match.HomeTeam.Name.ToUpperInvariant(), TextAt("NextMatch/Match/HomeName"));
        Assert.Equal("GROUP - MATCH 1", TextAt("NextMatch/StageTitle"));
        Assert.Equal((true, false, false), (Visible("NextMatch/CupMatch"), Visible("NextMatch/TheFinal"), Visible("NextMatch/CupIcon")));
        // The side is found by team id, so the checks hold whether the user was drawn at home or
        // away.
        var userAtHome = match.HomeTeam.TeamId == CupWorld.Teams.MyWorldCupCupTeamId;
        // Just one of the two pawns wears the player's own look; the opponent keeps the look of
        // its team.
        Assert.Equal((userAtHome, !userAtHome), (screen.HomePawn!.CustomAppearance, screen.GuestPawn!.CustomAppearance));
        Assert.Equal((match.HomeTeam.TeamId, match.GuestTeam.TeamId), (screen.HomePawn.TeamId, screen.GuestPawn.TeamId));
        Assert.Equal(PawnPosingType.WarmUp, screen.HomePawn.GetComponent<PawnAnimatorController>()!.LastPose);
        Assert.Equal(GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking.ToString(), TextAt("NextMatch/Rating/Value"));
        Assert.Equal(NextOfflineMatchScreen.ShownBackgroundVolume, Assets.Content.Scripts.Core.Sound.SoundManager.GlobalBackgroundVolume);

        // Leaving the screen has to bring the background volume back to its default, as the value
        // is global and would go on into other screens.
        Ui.Click($"{Root}/NextMatch/Close");
        Assert.Equal(NextOfflineMatchScreen.DefaultBackgroundVolume, Assets.Content.Scripts.Core.Sound.SoundManager.GlobalBackgroundVolume);
    }

    [Fact]
    public void The_next_match_screen_before_the_final_shows_the_finals_dressing_and_leaves_the_rating_untouched()
    {
        using var h = new Harness();
        var world = StartedCup(h);
        // Three play-off wins after the group leave only the final to play.
        WinUpTo(world, 3);
        Assert.True(CupWorld.Cup.NextMatchIsFinal);
        Assert.Equal("FINAL", TextAt("PlayOff/Bracket/Stage"));
        Assert.Equal(CupWorld.Cup.CurrentUserMatch!.HomeTeam.Name.ToUpperInvariant(), TextAt("PlayOff/Bracket/Final0/HomeName"));
        Assert.True(GameBoot.Screen<PlayOffScreen>().StageIndicators[^1].ActiveSelf);
        // The text is overwritten before the screen opens. If the screen filled in the rating
        // before a final, the marker would be gone at the last check.
        var rating = Ui.Find($"{Root}/NextMatch/Rating/Value")!.GetComponent<Text>()!;
        rating.Content = "untouched";

        Ui.Click($"{Root}/PlayOff/NextMatch");
        Ui.Click($"{Root}/ModeSelection/Freekick");

        // The final swaps the ordinary cup dressing and stage title for the final's sign and the
        // cup icon.
        Assert.Equal((false, true, true, false), (Visible("NextMatch/CupMatch"), Visible("NextMatch/TheFinal"), Visible("NextMatch/CupIcon"), Visible("NextMatch/StageTitle")));
        Assert.Equal("untouched", rating.Content);
    }

    [Fact]
    public void The_finals_view_of_a_new_cup_shows_nothing_of_the_last_cups_final()
    {
        using var h = new Harness();
        var world = StartedCup(h);
        WinUpTo(world, 3);
        // Makes sure that the old cup had really filled the final's view; otherwise the empty
        // texts below would prove nothing.
        Assert.NotEqual("", TextAt("PlayOff/Bracket/Final0/HomeName"));

        CupWorld.Game.StartNewCup();
        // Wins the group and opens the play-off without playing a match there, so the finalists
        // are not yet known and the view has to be empty.
        WinUpTo(world, 0);

        Assert.Equal(ScreenType.PlayOff, GameBoot.Ui.CurrentScreen);
        Assert.Equal(("", "", MatchView.NoScore), (TextAt("PlayOff/Bracket/Final0/HomeName"), TextAt("PlayOff/Bracket/Final0/GuestName"), TextAt("PlayOff/Bracket/Final0/HomeScore")));
    }
}
