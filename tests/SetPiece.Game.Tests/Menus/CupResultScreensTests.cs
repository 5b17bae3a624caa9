/*
 * Checks what the victory and defeat screens show and do once an offline cup has ended. A test
 * starts a cup, sets points or ranking where it needs known numbers, and lets PlayTo feed in match
 * results until the wanted end screen is up; no match scene is played. The video tests then run
 * the clock in small frames and watch the rating bar, the reward text and the ranking response
 * event together. Points and ranking have to be set before PlayTo, because the end screen shows
 * them as soon as it opens.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The screens that end an offline cup: the victory with its doubled reward, and the defeat at each stage.</summary>
[Collection(WorldCollection.Name)]
public sealed class CupResultScreensTests
{
    private const string Root = "UIController(Clone)";
    /// <summary>
    /// A frame of 0.01 s is finer than the 0.03 s between two count-up steps, so each number can be
    /// seen and timed.
    /// </summary>
    private const float Frame = 0.01f;

    private static string TextAt(string path) => Ui.Find($"{Root}/{path}")!.GetComponent<Text>()!.Content;

    private static CupWorld Cup(Harness h) => CupScreensTests.StartedCup(h);

    /// <summary>Plays the group and the play-off; the match at <paramref name="lostAt"/> (0 to 3 in the play-off) is lost, -1 the group.</summary>
    private static void PlayTo(CupWorld world, int lostAt)
    {
        // A won match counts two goals and a lost one none, which gives the totals the tests
        // expect: seven wins make 14 goals.
        for (var day = 0; day < 3; day++) world.Play(lostAt == -1 ? MatchResult.Lose : MatchResult.Won, lostAt == -1 ? 0 : 2, lostAt == -1 ? 3 : 1);
        // Also called after a lost group, since the defeat screen is expected only once the
        // play-off has been asked for.
        CupWorld.Cup.StartPlayOff();
        // A lostAt of 4 matches no stage, so the four matches are won and the cup with them; -1
        // skips the loop, as the cup is already over.
        for (var stage = 0; stage < 4 && lostAt != -1; stage++)
        {
            world.Play(stage == lostAt ? MatchResult.Lose : MatchResult.Won, stage == lostAt ? 0 : 2, 1);
            if (stage == lostAt) break;
        }
    }

    /// <summary>
    /// Read from the database table, so it shows what was stored and not what a screen holds.
    /// Single throws unless exactly one row has the team's id.
    /// </summary>
    private static int TeamPoints(int teamId) => new SQLiteManager().GetTableValue<TeamsRankings>().Single(t => t.TeamId == teamId).Ranking;

    /// <summary>Where the object's forward points about the world's up axis, in degrees.</summary>
    internal static float Yaw(Transform t)
    {
        var forward = t.TransformDirection(global::System.Numerics.Vector3.UnitZ);
        // Zero degrees points along +Z and 90 along +X. The result lies between -180 and 180 and
        // jumps at the half turn.
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void The_cup_won_turns_steadily_on_the_victory_screen()
    {
        using var h = new Harness(Frame);
        var world = Cup(h);
        PlayTo(world, lostAt: 4);
        Assert.True(GameBoot.Shown<VictoryScreen>());
        var cup = Ui.Find($"{Root}/Victory/CupIcon")!.Transform;
        var before = Yaw(cup);

        h.GameSeconds(2f);

        // Five degrees per game second over two seconds make ten degrees.
        Assert.Equal(before + 2f * 5f, Yaw(cup), 0.01f);
    }

    [Fact]
    public void A_watched_video_counts_the_cup_points_onto_the_rating_and_the_reward_on_real_time_then_sends_them_once()
    {
        using var h = new Harness(Frame);
        var world = Cup(h);
        CupWorld.Cup.CupPoints = 120;
        var player = GameBoot.App.DataBaseHolder!.PlayerInformation;
        player.Ranking = 1000;
        PlayTo(world, lostAt: 4);
        Assert.Equal(new[] { ScreenType.Start, ScreenType.PlayOff, ScreenType.Victory }, CupWorld.History(3));
        var team = CupWorld.Teams.MyWorldCupCupTeamId;
        var screen = GameBoot.Screen<VictoryScreen>();
        Assert.Equal(("120", "1000"), (screen.RewardHolder!.Content, TextAt("Victory/Rating/Value")));
        Assert.Equal(CupWorld.User.Name.ToUpperInvariant(), TextAt("Victory/TeamName"));
        Assert.Equal(("FINAL", "7", "14"), (TextAt("Victory/Stage"), TextAt("Victory/Victories"), TextAt("Victory/Goals")));
        var teamBefore = TeamPoints(team);
        var bar = new List<(double At, int Value)>();
        var reward = new List<int>();
        var sentAt = new List<int>();
        // Noting the bar's value at the moment of the answer shows that the points went out when
        // the count ended, not when the video did.
        Assets.Content.Scripts.System.EventsHolder.Instance!.SetRankingsResponseEvent += _ => sentAt.Add(screen.RatingBar!.Value);
        VideoAdverts.Outcome = VideoAdvertResult.Finished;

        Ui.Click($"{Root}/Victory/WatchAd");
        // The unchanged ranking and bar and the missing answer are part of the wait, so it can
        // only succeed if the finished video has not yet altered a number.
        Assert.True(h.RunUntil(() => VideoAdverts.Shows.Count > 0 && player.Ranking == 1000 && screen.RatingBar!.Value == 1000 && sentAt.Count == 0 &&
            h.Logs.Contains("Double_experience_cup Succeeded"), 2_000));
        var watched = h.Runtime.Clock.UnscaledTime;
        // The condition doubles as a recorder: it notes a value only when it differs from the last
        // one, the bar's together with the real time since the video. It ends when the answer has
        // come and the reward reads 240, twice the 120 points.
        Assert.True(h.RunUntil(() =>
        {
            if (bar.Count == 0 || bar[^1].Value != screen.RatingBar!.Value) bar.Add((h.Runtime.Clock.UnscaledTime - watched, screen.RatingBar!.Value));
            var shown = int.Parse(screen.RewardHolder!.Content);
            if (reward.Count == 0 || reward[^1] != shown) reward.Add(shown);
            return sentAt.Count > 0 && reward[^1] == 240;
        }, 1_000));

        // Both counts go up by ones without a gap or repeat: 121 values from 1000 to 1120, and 121
        // from 120 to 240.
        Assert.Equal(Enumerable.Range(1000, 121), bar.Select(b => b.Value));
        Assert.Equal(Enumerable.Range(120, 121), reward);
        // The first step comes after a 0.5 s wait and one 0.03 s interval. Steps fall on frame
        // ends, so between 0.52 and 0.55 s is accepted.
        Assert.InRange(bar[1].At, 0.5 + 0.03 - Frame, 0.5 + 0.03 + 2 * Frame);
        // Zipping the list with itself shifted by one gives the gaps between neighbouring steps.
        // It starts at the second step because the first one includes the 0.5 s wait.
        Assert.All(bar.Skip(2).Zip(bar.Skip(1)), p => Assert.InRange(p.First.At - p.Second.At, 0.03 - 1e-4, 0.03 + Frame + 1e-4));
        // One entry of the cup points for the offline-cup team, sent when the bar reached the sum.
        Assert.Equal(new[] { 1120 }, sentAt);
        Assert.Equal((1120, teamBefore + 120), (player.Ranking, TeamPoints(team)));
        // Another second leaves time for a second answer to show up.
        h.RealSeconds(1f);
        Assert.Single(sentAt);
        Assert.Empty(GameBoot.Errors(h));
    }

    [Theory]
    [InlineData(VideoAdvertResult.Skipped, false)]
    [InlineData(VideoAdvertResult.Finished, true)]
    public void A_skipped_video_or_a_new_cup_before_the_count_up_ends_changes_no_number_and_sends_nothing(VideoAdvertResult outcome, bool leaveEarly)
    {
        using var h = new Harness(Frame);
        var world = Cup(h);
        CupWorld.Cup.CupPoints = 50;
        var player = GameBoot.App.DataBaseHolder!.PlayerInformation;
        player.Ranking = 1000;
        PlayTo(world, lostAt: 4);
        var screen = GameBoot.Screen<VictoryScreen>();
        var answers = 0;
        Assets.Content.Scripts.System.EventsHolder.Instance!.SetRankingsResponseEvent += _ => answers++;
        VideoAdverts.Outcome = outcome;

        Ui.Click($"{Root}/Victory/WatchAd");
        // The two arguments go together: a skipped video logs Failed and the player stays, a
        // finished one logs Succeeded and the player leaves during the count.
        Assert.True(h.RunUntil(() => h.Logs.Contains("Double_experience_cup " + (leaveEarly ? "Succeeded" : "Failed")), 2_000));
        if (leaveEarly)
        {
            // After one second about (1 - 0.5) / 0.03, or 16, of the 50 steps are done, so leaving
            // now truly interrupts the count.
            h.RealSeconds(1f);
            Assert.InRange(screen.RatingBar!.Value, 1001, 1049);
            Ui.Click($"{Root}/Victory/NewCup");
            Assert.Equal(ScreenType.Start, GameBoot.Ui.CurrentScreen);
            Assert.False(GameBoot.Ui.PoolContains(ScreenType.Victory));
        }
        var shown = (screen.RatingBar!.Value, screen.RewardHolder!.Content);
        // A full count of 50 takes about two seconds, so one still running would show within five.
        h.RealSeconds(5f);

        Assert.Equal(shown, (screen.RatingBar.Value, screen.RewardHolder.Content));
        Assert.Equal((0, 1000), (answers, player.Ranking));
    }

    /// <summary>
    /// The wins are three from the group plus one for each play-off stage passed, so a cup lost in
    /// the final has 3 + 3 = 6 wins and 12 goals. The stage is written "1/8" here, without the
    /// spaces of the bracket's title.
    /// </summary>
    [Theory]
    [InlineData(-1, "GROUP", 0)]
    [InlineData(0, "PLAY OFF 1/8", 3)]
    [InlineData(3, "FINAL", 6)]
    public void The_defeat_screen_shows_the_stage_the_cup_ended_at_with_its_wins_goals_and_points(int lostAt, string stage, int victories)
    {
        using var h = new Harness();
        var world = Cup(h);
        CupWorld.Cup.CupPoints = 33;
        PlayTo(world, lostAt);
        Assert.Equal(ScreenType.Defeat, GameBoot.Ui.CurrentScreen);

        Assert.Equal(stage, TextAt("Defeat/Stage"));
        Assert.Equal(($"{victories}", $"{victories * 2}", "33"), (TextAt("Defeat/Victories"), TextAt("Defeat/Goals"), TextAt("Defeat/EarnedPoints")));
        var ranking = GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking.ToString();
        Assert.Equal((ranking, ranking), (TextAt("Defeat/TotalPoints"), TextAt("Defeat/Rating/Value")));
        Assert.Equal(CupWorld.User.Name.ToUpperInvariant(), TextAt("Defeat/TeamName"));
        Assert.Empty(GameBoot.Errors(h));
    }

    [Fact]
    public void The_defeat_screens_back_button_keeps_it_in_the_history_and_its_new_cup_button_takes_it_out()
    {
        using var h = new Harness();
        var world = Cup(h);
        PlayTo(world, lostAt: -1);

        Ui.Click($"{Root}/Defeat/Back");
        Assert.Equal(new[] { ScreenType.Defeat, ScreenType.Start }, CupWorld.History(2));
        // Closing the start screen goes back one step in the history, which works only because
        // Back left the defeat screen there.
        GameBoot.Ui.CloseScreen();
        Assert.Equal(ScreenType.Defeat, GameBoot.Ui.CurrentScreen);

        Ui.Click($"{Root}/Defeat/NewCup");
        Assert.Equal(ScreenType.Start, GameBoot.Ui.CurrentScreen);
        Assert.False(GameBoot.Ui.PoolContains(ScreenType.Defeat));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_developer_sliders_show_only_in_developer_work_and_set_the_effects_speed_and_whole_emission_rate_through_one_handler(bool devWork)
    {
        using var h = new Harness();
        var world = Cup(h);
        PlayTo(world, lostAt: 4);
        var screen = GameBoot.Screen<VictoryScreen>();
        // The flag has to be set before Initialize, which applies it. The second call shows that
        // initializing again does not add a listener twice.
        SceneValues.Set(screen, "_isDevWork", devWork);
        screen.Initialize();
        screen.Initialize();

        Assert.Equal(devWork, Ui.Find($"{Root}/Victory/ParticleControls")!.ActiveInHierarchy);
        var effect = Ui.Find($"{Root}/Victory/{SetPiece.Content.Menus.CupScreens.CelebrationEffect2}")!.GetComponent<ParticleSystem>()!;
        // Kept before the sliders move, because outside developer work the rate must stay at this
        // value.
        var rate = effect.Emission.RateOverTime;
        Ui.Find($"{Root}/Victory/ParticleControls/Count2")!.GetComponent<Slider>()!.Value = 37.8f;
        Ui.Find($"{Root}/Victory/ParticleControls/Speed2")!.GetComponent<Slider>()!.Value = 2.5f;

        // The count slider's 37.8 becomes a rate of 37, cut down and not rounded, while the speed
        // keeps its fraction. Without developer work the sliders have no listener, so moving them
        // changes nothing.
        Assert.Equal(devWork ? (37f, 2.5f) : (rate, 1f), (effect.Emission.RateOverTime, effect.Main.SimulationSpeed));
        Assert.Equal(devWork ? 1 : 0, Ui.Find($"{Root}/Victory/ParticleControls/Count2")!.GetComponent<Slider>()!.OnValueChanged.ListenerCount);
        Assert.Equal(1, HubHandlers.Count<VictoryScreen>("SetRankingsResponseEvent"));
    }
}
