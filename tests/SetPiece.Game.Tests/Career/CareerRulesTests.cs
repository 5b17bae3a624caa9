/*
 * Drives the career rules and the targets controller directly, without a match scene or a bot.
 * Fixture writes a one-task career, starts the rules, then builds and shows the targets; Hit hands
 * a ball's collider straight to a target's trigger handler, so no physics step is needed. Tests
 * make a Harness first and a Fixture on it, move the clock with GameSeconds where an effect or a
 * return takes time, and read the outcome from Rules and from the target.
 */
using System.Numerics;
using SetPiece.Content;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Career;

/// <summary>The score of a target task and its targets, on a small fixture: a career of one task, the rules and the shipped target templates.</summary>
[Collection(WorldCollection.Name)]
public sealed class CareerRulesTests
{
    private sealed class Fixture : IDisposable
    {
        private readonly TempFolder _folder;
        private readonly SphereCollider _ball;

        public Fixture(Harness h, int low = 100, int middle = 200, int upper = 300, params CareerTargets.Target[] targets)
        {
            // The task file must be in place before NewCareer loads the career. The three
            // thresholds reach the rules through it, as Initialize below is given the task type
            // and end condition alone.
            _folder = CareerFiles.Install(h, new Dictionary<string, string>
            {
                ["arcade_task_0.conf"] = CareerFiles.Task(0, ("TaskType", "2"), ("LowScoreValue", low.ToString()),
                    ("MiddleScoreValue", middle.ToString()), ("UpperScoreValue", upper.ToString())),
            });
            CareerFiles.NewCareer(1);
            Rules = new SceneObject("Rules").AddComponent<ArcadeMatchRulesSystem>();
            Rules.Reset();
            Rules.Initialize(ArcadeTaskType.TargetScore, ArcadeEndCondition.ShotsCount);
            var ball = new SceneObject("Ball") { Tag = ArcadeTarget.BallTag };
            _ball = ball.AddComponent<SphereCollider>();
            Controller = new SceneObject("Targets").AddComponent<ArcadeTargetsController>();
            // Set before Initialize, because building a target needs the template for its reward
            // type. The field is named by a string, so renaming it in the controller fails when
            // the tests run and not when they compile.
            SceneValues.Set(Controller, "_targetTemplates", CareerTargets.Templates());
            var config = new ArcadeTargetsTaskConfig();
            foreach (var target in targets.Length > 0 ? targets : [new CareerTargets.Target(ArcadeTargetRewardType.Points, 10, 0f, 1f)])
                config.TargetConfigs.Add(Config(target));
            Controller.Initialize(config);
            Controller.Activate();
        }

        public ArcadeMatchRulesSystem Rules { get; }
        public ArcadeTargetsController Controller { get; }
        /// <summary>
        /// The index follows the order in which the test gave its targets, so Points followed by
        /// Combo makes the combo target number 1.
        /// </summary>
        public ArcadeTarget this[int i] => Controller.ActiveTargets[i];

        public void Hit(int i) => this[i].OnTriggerEnter(_ball);

        public void Dispose() => _folder.Dispose();

        private static ArcadeTargetConfig Config(CareerTargets.Target target)
        {
            var config = new ArcadeTargetConfig();
            var start = new SceneObject("Start");
            start.Transform.Position = new Vector3(target.X, target.Y, CareerTargets.Depth);
            SceneValues.Set(config, "_startPointTransform", start.Transform);
            SceneValues.Set(config, "_rewardType", target.Reward);
            SceneValues.Set(config, "_rewardValue", target.Value);
            if (!target.Moves) return config;
            SceneValues.Set(config, "_spline", CareerTargets.Path("Path", target.Sweep));
            SceneValues.Set(config, "_moveType", ArcadeTargetMoveType.Dynamic);
            SceneValues.Set(config, "_moveSpeed", target.Seconds);
            return config;
        }
    }

    private static CareerTargets.Target Points(float x = 0f) => new(ArcadeTargetRewardType.Points, 10, x, 1f);
    private static CareerTargets.Target Combo => new(ArcadeTargetRewardType.Combo, 0, 2f, 1f);

    /// <summary>
    /// In PPPPPPPP three hits give 30 and start the combo; the fourth is worth 3 x 10 and uses it
    /// up, giving 60. That tripled hit does not count toward the next combo, which needs three more
    /// and starts at 90. A combo target starts one at once: in PCP the last hit brings 10 + 30 =
    /// 40. In CC the second hit uses the combo up for 3 x 0.
    /// </summary>
    [Theory]
    // thresholds, hits (P points 10, C combo), then the score and combo after each hit
    [InlineData(300, "PPPP", "10 20 30* 60")]
    [InlineData(300, "PPPPPPPP", "10 20 30* 60 70 80 90* 120")]
    [InlineData(300, "CC", "0* 0")]
    [InlineData(300, "PCP", "10 10* 40")]
    [InlineData(30, "PPPP", "10 20 30 40")] // exactly the upper score: no combo
    [InlineData(25, "PPPP", "10 20 30* 60")] // above it, the combo is allowed
    public void The_combo_starts_after_three_hits_and_triples_one_hit(int upper, string hits, string expected)
    {
        using var h = new Harness();
        using var f = new Fixture(h, 10, 20, upper, Points(-2f), Combo);
        var seen = new List<string>();
        foreach (var hit in hits)
        {
            // Keeps the limit above zero at the moment of the hit, since no combo starts with
            // nothing left of the task, as the next test shows.
            f.Rules.EndConditionValue = 5;
            f.Hit(hit == 'P' ? 0 : 1);
            seen.Add(f.Rules.ScoreValue + (f.Rules.ComboIsActive ? "*" : ""));
            h.GameSeconds(2.1f); // both targets back
            // A combo target does not come back by itself as a points target does, so it is shown
            // again for a later C in the row.
            if (hit == 'C') f.Controller.Activate();
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void No_combo_starts_when_nothing_is_left_of_the_task()
    {
        using var h = new Harness();
        using var f = new Fixture(h);
        // At 0 the third hit, which would otherwise start a combo, must also leave the counter at
        // 0 and not at 3.
        f.Rules.EndConditionValue = 0;
        for (var i = 0; i < 3; i++)
        {
            f.Hit(0);
            h.GameSeconds(2.1f);
        }
        Assert.False(f.Rules.ComboIsActive);
        Assert.Equal(0, f.Rules.ComboCounter);
    }

    /// <summary>
    /// Reaching a threshold exactly is enough: with 10, 20 and 30, a score of 9 earns nothing, 10
    /// earns one star, and 45 stays at three.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(25, 2)]
    [InlineData(30, 3)]
    [InlineData(45, 3)]
    public void Stars_count_the_thresholds_the_score_has_reached(int score, int stars)
    {
        using var h = new Harness();
        using var f = new Fixture(h, 10, 20, 30);
        f.Rules.AddPoints(score);
        Assert.Equal(stars, f.Rules.StarsCount);
    }

    /// <summary>
    /// The task's own limit is 5 and the reward 2. With 4 left, 4 + 2 = 6 is cut to 5; with 1 left
    /// the whole reward fits and gives 3.
    /// </summary>
    [Theory]
    [InlineData(ArcadeTargetRewardType.Time, 3, 5)]
    [InlineData(ArcadeTargetRewardType.Shot, 4, 5)]
    [InlineData(ArcadeTargetRewardType.Shot, 1, 3)]
    public void Time_and_shot_rewards_never_raise_the_limit_above_the_task_s_own(ArcadeTargetRewardType kind, int left, int after)
    {
        using var h = new Harness();
        using var f = new Fixture(h, targets: new CareerTargets.Target(kind, 2, 0f, 1f));
        f.Rules.EndConditionValue = left;
        f.Hit(0);
        Assert.Equal(Math.Min(after, left + 2), f.Rules.EndConditionValue);
        Assert.Equal(0, f.Rules.ScoreValue);
        f.Rules.RaiseEndConditionValue(f.Rules.ShotsRasingValue);
        Assert.Equal(Math.Min(after, left + 2) + 2, f.Rules.EndConditionValue); // a continuation can
    }

    [Fact]
    public void A_points_target_shows_its_hit_then_comes_back_at_its_start_point()
    {
        using var h = new Harness();
        using var f = new Fixture(h, targets: Points(1.5f));
        var target = f[0];
        // Pushed off its place first, so that the last check proves the position is reset on
        // return.
        target.ThisTransform.Position = new Vector3(9f, 9f, 9f);
        f.Hit(0);
        Assert.Equal((false, true, false), (target.VisiblePartShown, target.HitEffectShown, target.ComboHitEffectShown));
        f.Hit(0); // a hidden target takes no second hit
        Assert.Equal(10, f.Rules.ScoreValue);
        // The effect is over after about one second and the target is back after about two, so the
        // checks fall at 1.05 s and 2.05 s.
        h.GameSeconds(1.05f);
        Assert.Equal((false, false), (target.VisiblePartShown, target.HitEffectShown));
        h.GameSeconds(1f);
        Assert.True(target.VisiblePartShown);
        Assert.Equal(new Vector3(1.5f, 1f, CareerTargets.Depth), target.ThisTransform.Position);
    }

    [Theory]
    [InlineData(ArcadeTargetRewardType.Time)]
    [InlineData(ArcadeTargetRewardType.Shot)]
    [InlineData(ArcadeTargetRewardType.Combo)]
    public void A_time_shot_or_combo_target_is_gone_until_the_targets_are_shown_again(ArcadeTargetRewardType kind)
    {
        using var h = new Harness();
        using var f = new Fixture(h, targets: new CareerTargets.Target(kind, 1, 0f, 1f));
        f.Hit(0);
        Assert.Equal(kind == ArcadeTargetRewardType.Combo, f[0].ComboHitEffectShown);
        // Well past the two seconds after which a points target is back.
        h.GameSeconds(5f);
        Assert.False(f[0].SceneObject.ActiveSelf);
        f.Controller.Deactivate();
        f.Controller.Activate();
        Assert.True(f[0].SceneObject.ActiveSelf && f[0].VisiblePartShown);
    }

    [Fact]
    public void A_points_target_hit_during_a_combo_shows_the_combo_effect()
    {
        using var h = new Harness();
        using var f = new Fixture(h);
        f.Rules.EndConditionValue = 5;
        f.Rules.EnableCombo(3);
        f.Hit(0);
        Assert.True(f[0].ComboHitEffectShown);
        Assert.Equal(30, f.Rules.ScoreValue);
        Assert.False(f.Rules.ComboIsActive);
    }

    [Fact]
    public void A_moving_target_walks_its_whole_path_in_its_move_speed_and_hiding_puts_it_back()
    {
        using var h = new Harness();
        using var f = new Fixture(h, targets: new CareerTargets.Target(ArcadeTargetRewardType.Points, 10, 0f, 1f, new Vector3(2f, 0f, 0f), 4f));
        var target = f[0];
        var xs = new List<float>();
        // Samples at 2, 4, 6 and 8 s of a 4 s sweep meet the path at its middle and ends in turn:
        // x is 0, 2, 0 and -2.
        for (var i = 0; i < 4; i++)
        {
            h.GameSeconds(2f);
            xs.Add(target.ThisTransform.Position.X);
        }
        // From 2 m left of its start point to 2 m right in 4 s, and back.
        Assert.All(xs.Zip(new[] { 0f, 2f, 0f, -2f }), p => Assert.InRange(p.First, p.Second - 0.1f, p.Second + 0.1f));

        // Hiding returns the target to its start point, the middle of the path, and not to the
        // path's beginning at x -2. The check a second later shows that the movement has stopped
        // too.
        f.Controller.Deactivate();
        Assert.Equal(new Vector3(0f, 1f, CareerTargets.Depth), target.ThisTransform.Position);
        h.GameSeconds(1f);
        Assert.Equal(new Vector3(0f, 1f, CareerTargets.Depth), target.ThisTransform.Position);
    }

    [Fact]
    public void A_reward_without_a_template_is_logged_and_stops_the_building()
    {
        using var h = new Harness();
        // The reward without a template stands between two good ones: the first target is built,
        // and the third is not, although its template exists.
        using var f = new Fixture(h, targets: [Points(), new CareerTargets.Target(ArcadeTargetRewardType.AreaCorner, 0, 0f, 1f), Points(1f)]);
        Assert.Single(f.Controller.ActiveTargets);
        Assert.Contains("Can't find the target!", h.Logs.Lines(LogLevel.Error));
        f.Controller.Deactivate();
        f.Controller.Activate();
    }
}
