/*
 * Checks the career task's views against the rules and the clock: the HUD's texts and bars, the
 * combo bar, the result panel with its reward, and the career camera. Tests start a task through
 * CareerWorld, let the bot play or set the rules by hand, and then read controls by path or fields
 * by name. Several record the time of an event in a handler or a polled condition and compare it
 * with a delay the player should see.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.ArcadeLogic.ArcadeCameraLogic;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Autoplay;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Career;

/// <summary>What the player sees of a career task: the HUD while playing, the result panel, the career camera.</summary>
[Collection(WorldCollection.Name)]
public sealed class CareerViewsTests
{
    private static SceneObject Find(string path) => Ui.Find($"{CareerWorld.Interface}/{path}")!;
    private static string Text(string path) => Find(path).GetComponent<Text>()!.Content;

    [Fact]
    public void The_task_HUD_counts_the_shots_reads_the_speed_and_fills_towards_the_stars()
    {
        using var w = new CareerWorld();
        w.Start(0);
        Assert.Equal("5 / 5", Text("Hud/Shots/Value"));
        // The first task counts goals: one, two and three for the stars.
        Assert.Equal(new[] { "1", "2", "3" }, new[] { "Low", "Middle", "High" }.Select(n => Text("Hud/Progress/" + n)));
        Assert.False(Find("Hud/ComboBar").ActiveSelf);
        Assert.False(Find("Hud/TurnTimer").ActiveSelf);

        Assert.True(w.H.RunUntil(() => w.Strikes == 1, 300));
        Assert.Equal("4 / 5", Text("Hud/Shots/Value"));
        w.H.GameSeconds(1f);
        Assert.EndsWith(" km/h", Text("Hud/BallSpeed/Value"));
        Assert.True(w.H.RunUntil(() => CareerWorld.Rules.ScoreValue > 0, 300));
        Assert.Equal("1", Text("Hud/Progress/Score"));
        // One goal of the three needed for the last star fills a third of the bar.
        Assert.Equal(1f / 3f, CareerWorld.Views.ProgressView!.BarFill, 3);
        Assert.Equal(1, CareerWorld.Views.ProgressView.StarsShown);
    }

    [Fact]
    public void A_combo_ends_a_second_after_a_shot_that_hits_no_target()
    {
        using var w = new CareerWorld();
        w.Start(1, shots: _ => CareerWorld.Wide);
        Assert.True(Find("Hud/ComboBar").ActiveSelf);
        // Started by hand, as the bot's wide shots hit no target that could start it.
        CareerWorld.Rules.EnableCombo(3);
        var finished = -1f;
        // Keeps the time of the first finish, so a later shot cannot move the moment from which
        // the second is counted.
        GoalDetermine.OnShootFinished += (_, _) => finished = finished < 0f ? GameTime.Time : finished;
        Assert.True(w.H.RunUntil(() => finished > 0f, 600));
        Assert.True(CareerWorld.Rules.ComboIsActive);
        // The checks fall at 0.9 s and 1.1 s, on either side of the one second the combo has left.
        w.H.GameSeconds(0.9f);
        Assert.True(CareerWorld.Rules.ComboIsActive);
        w.H.GameSeconds(0.2f);
        Assert.False(CareerWorld.Rules.ComboIsActive);
        Assert.Equal(0f, CareerWorld.Views.ComboBar!.Fill);
    }

    [Fact]
    public void A_combo_refused_on_the_last_shot_leaves_the_bar_empty_and_quiet()
    {
        using var w = new CareerWorld();
        w.Start(1, bot: false);
        var rules = CareerWorld.Rules;
        var bar = CareerWorld.Views.ComboBar!;
        rules.EndConditionValue = 0; // the last shot is in flight
        // Three scoring calls would start a combo if the limit were above zero. Here the counter
        // must return to 0 and the bar must not react.
        for (var i = 0; i < 3; i++) rules.AddPoints(1);
        w.H.GameSeconds(1f);
        Assert.False(rules.ComboIsActive);
        Assert.Equal(0, rules.ComboCounter);
        Assert.Equal((0f, false, false), (bar.Fill, bar.EffectShown, bar.MusicPlaying));
    }

    [Fact]
    public void The_result_panel_shows_its_stars_in_turn_and_a_watched_video_multiplies_the_reward()
    {
        using var w = new CareerWorld();
        w.Start(0);
        Assert.True(w.H.RunUntil(() => CareerWorld.ResultShown, 3_000));
        var shown = GameTime.Time;
        var times = new float[3];
        // The condition is polled while the game runs and notes for each star the first moment it
        // is seen active; a time of 0 means not seen yet. The stars are due at 1 s, then 0.3 s
        // apart.
        Assert.True(w.H.RunUntil(() =>
        {
            for (var i = 0; i < 3; i++)
                if (times[i] == 0f && Find($"ResultPanel/Star{i}").ActiveSelf) times[i] = GameTime.Time - shown;
            return times[2] > 0f;
        }, 120));
        Assert.All(times.Zip(new[] { 1f, 1.3f, 1.6f }), t => Assert.InRange(t.First, t.Second - 0.05f, t.Second + 0.05f));
        Assert.Equal(3, CareerWorld.Rules.StarsCount);
        Assert.False(Find("ResultPanel/Replay").ActiveSelf);

        var panel = CareerWorld.Views.ResultPanel!;
        // The reward for task 0 with three stars is 5, as in the table of the next test.
        Assert.Equal("5", Text("ResultPanel/Reward"));
        Assert.Equal($"{panel.WatchingAdFactor}x", Text("ResultPanel/AdFactor"));
        // The factor may differ from run to run within this range, so the expected reward is
        // worked out from the panel's own value: a factor of 3 gives 15.
        Assert.InRange(panel.WatchingAdFactor, 2, 7);
        VideoAdverts.Outcome = VideoAdvertResult.Finished;
        w.Click("ResultPanel/WatchVideo");
        w.H.RealSeconds(VideoAdverts.PlaySeconds + 0.2f);
        Assert.Equal((5 * panel.WatchingAdFactor).ToString(), Text("ResultPanel/Reward"));
        // The control is switched off after use, so the reward cannot be multiplied twice.
        Assert.False(Find("ResultPanel/WatchVideo").GetComponent<Button>()!.Interactable);
        Assert.Contains(AnalyticsService.Events, e => e.Name == "Watched_Ad_Career_x2_Succeeded_1");
    }

    /// <summary>
    /// Task ids count from zero. With three stars the reward goes from 5 at task 0 to 17 at task 17
    /// and 49 at task 59; without a star it is 0 at any level tested.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 3, 5)]
    [InlineData(12, 2, 6)]
    [InlineData(17, 3, 17)]
    [InlineData(59, 3, 49)]
    [InlineData(30, 0, 0)]
    public void The_reward_grows_with_the_level_and_the_stars(int taskId, int stars, int reward) =>
        Assert.Equal(reward, ArcadeMatchResultPanel.CalcReward(taskId, stars));

    [Fact]
    public void The_career_camera_follows_from_behind_flies_at_the_strike_and_shakes_at_each_target_hit()
    {
        using var w = new CareerWorld();
        w.Start(1, bot: false);
        var camera = SceneValues.Get<ArcadeCameraController>(CareerWorld.Manager, "_cameraController");
        // Places the ball at z -20, so the camera's offset of -2 puts it at z -22 in the check
        // below.
        StrikeController.Instance!.Ball.SetBallPosition(0f, -20f);
        Assert.Equal(0, camera.Shakes);
        camera.Enable();
        camera.Initialize();
        w.H.Frames(2);
        Assert.Equal(-2f, camera.Offset.Z, 1);
        Assert.True(Vector3.Distance(new Vector3(0f, 6.5f, -22f), camera.Transform.Position) < 0.1f, camera.Transform.Position.ToString());
        var euler = camera.Transform.EulerAngles;
        // The angles are rounded and taken modulo 360 because a tiny negative turn may be reported
        // as nearly 360 degrees, which must count as 0.
        Assert.Equal((6f, 0f, 0f), (MathF.Round(euler.X, 1), MathF.Round(euler.Y, 1) % 360f, MathF.Round(euler.Z, 1) % 360f));

        camera.OnStrikeStarted();
        // By now the camera has flown 6 m forward, from z -22 to -16, and come down from 6.5 m to
        // 5 m.
        w.H.GameSeconds(3.1f);
        Assert.True(Vector3.Distance(new Vector3(0f, 5f, -16f), camera.Transform.Position) < 0.1f, camera.Transform.Position.ToString());

        var target = CareerWorld.Manager.TargetsController!.ActiveTargets[0];
        var ball = StrikeController.Instance.Ball.GetComponent<SetPiece.Platform.Physics.SphereCollider>()!;
        var dribbling = SceneValues.Get<Assets.Content.Scripts.Core.Match.Cameras.FrontDriblingCameraController>(CareerWorld.Manager, "_frontDriblingCamera");
        var dribblingShaker = SceneValues.Get<CameraShaker>(dribbling, "_cameraShaker");
        target.OnTriggerEnter(ball);
        Assert.Equal(1, camera.Shakes);
        Assert.Single(dribblingShaker.Shakes); // the dribbling camera of the career scene shakes too

        // After the scene is left, a hit in a later scene reaches no handler of it.
        LevelLoader.Instance!.LoadMenu();
        w.H.Frames(2);
        Assert.False(camera.IsAlive);
        w.Start(1, bot: false);
        // Hits a target of the new scene while the old camera is still referenced here. Its count
        // must stay at 1, which shows that it no longer listens for hits.
        CareerWorld.Manager.TargetsController!.ActiveTargets[0].OnTriggerEnter(StrikeController.Instance!.Ball.GetComponent<SetPiece.Platform.Physics.SphereCollider>()!);
        Assert.Equal(1, camera.Shakes);
    }

    [Fact]
    public void In_a_played_target_task_the_career_camera_shakes_once_for_every_target_hit_without_being_enabled()
    {
        using var w = new CareerWorld();
        w.Start(1);
        var camera = SceneValues.Get<ArcadeCameraController>(CareerWorld.Manager, "_cameraController");
        var shaker = SceneValues.Get<CameraShaker>(camera, "_cameraShaker");
        var shakingAtHit = 0;
        // Event handlers run in the order they were added. This one is added after Start, so a
        // camera that began listening during Start has already shaken when it looks at the shaker.
        ArcadeTarget.OnTargetHit += (_, _) => shakingAtHit += shaker.Shakes.Count > 0 ? 1 : 0;

        Assert.True(w.RunToResult(), "the task did not end");
        Assert.True(w.TargetHits > 0, "no target was hit");
        // Equal counts rule out both a missed hit and a camera that listens twice.
        Assert.Equal(w.TargetHits, camera.Shakes);
        Assert.Equal(w.TargetHits, shakingAtHit);
        Assert.False(camera.IsEnabled);
    }
}
