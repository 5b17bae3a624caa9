/*
 * Checks that the ball and keeper rigs find each other in either build order, and that two debug
 * panels stay in step with the keeper. The panel tests put a panel on a canvas, fill its fields
 * through SceneValues.Set before running a frame, then compare sliders, labels and buttons with
 * the keeper's values. Influence runs both ways: panel input changes the keeper, and changes made
 * on the keeper must show on the panel.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Content;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Goalkeeper;

[Collection(WorldCollection.Name)]
public sealed class StartOrderAndPanelsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ball_cores_first_reset_places_the_keeper_whichever_is_built_first(bool keeperFirst)
    {
        using var h = new Harness();
        GoalkeeperRig? keeper = null;
        BallAndGoalRig? ball = null;
        // The rigs are built inside the scene's callback, so the two locals are filled only once
        // Load has run it, and both rigs exist before the frame that follows.
        Scenes.Register("Order", () =>
        {
            if (keeperFirst)
            {
                keeper = GoalkeeperRig.Build((Transform?)null);
                // Built second, the ball rig is handed the keeper's target; built first, it is
                // itself handed to the keeper's Build. Either way the second rig receives the
                // link, and the checks on _ball and BallBody show that it arrived.
                ball = BallAndGoalRig.Build(ballTarget: keeper.Target.Transform);
            }
            else
            {
                ball = BallAndGoalRig.Build();
                keeper = GoalkeeperRig.Build(ball);
            }
        });
        Scenes.Load("Order");
        h.Frame();

        var spot = ball!.Ball.Transform.Position;
        var expected = GoalKeeper.PlacementFor(spot, ball.PoleLeft.Position, ball.PoleRight.Position, -0.5f);
        Assert.True(Vector3.Distance(expected, keeper!.Root.Transform.Position) < 1e-4f, $"{keeper.Root.Transform.Position} for the ball at {spot}");
        Assert.Same(ball.Ball.Transform, keeper.Keeper._ball);
        Assert.Same(ball.Ball.Rigidbody, keeper.Target.BallBody);
        Assert.DoesNotContain(h.Logs.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("GoalKeeper"));
    }

    private static Slider Slider(RectTransform canvas, string name)
    {
        var rt = RectTransform.Create(name, canvas);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Slider>();
    }

    private static Text Label(RectTransform canvas, string name) => RectTransform.Create(name, canvas).SceneObject.AddComponent<Text>();

    [Fact]
    public void The_keeper_panel_sets_its_sliders_silently_follows_the_level_and_turns_its_slider_into_the_prediction_factor()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        var canvas = RectTransform.Create("Debug");
        canvas.SceneObject.AddComponent<Canvas>();
        var panel = canvas.SceneObject.AddComponent<GKDebug>();
        var predict = Slider(canvas, "Predict");
        var level = Slider(canvas, "Level");
        var levelLabel = Label(canvas, "LevelLabel");
        var predictLabel = Label(canvas, "PredictLabel");
        SceneValues.Set(panel, "_sliderPredictFactor", predict);
        SceneValues.Set(panel, "_sliderLevelGK", level);
        SceneValues.Set(panel, "_labelLevelGK", levelLabel);
        SceneValues.Set(panel, "_labelPredictFactor", predictLabel);
        // An opening value the panel must replace: two frames later the slider reads 0 while the
        // keeper's factor is 2, so setting the slider up did not write to him.
        predict.Value = 0.7f;
        h.Frames(2);

        Assert.Equal(0f, predict.Value);
        // The slider shows level / 13, so 2 / 13 stands for level 2 and 6 / 13 for level 6 below.
        Assert.Equal(2f / 13f, level.Value, 0.0001f);
        Assert.Equal(2f, w.Keeper._predictFactor);

        w.Rig.Level.setLevel(6);
        Assert.Equal(6f / 13f, level.Value, 0.0001f);
        Assert.Equal("6", levelLabel.Content);

        predict.Value = 0.5f;
        Assert.Equal(10f, w.Keeper._predictFactor);
        Assert.Equal("10", predictLabel.Content);
        // The level slider only displays: moving it to 1 must leave the keeper at level 6.
        level.Value = 1f;
        Assert.Equal(6, w.Rig.Level.Level);
    }

    [Fact]
    public void The_flight_panel_shows_the_buttons_of_whoever_keeps_goal_and_sets_the_flight_distance()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        var canvas = RectTransform.Create("Debug");
        canvas.SceneObject.AddComponent<Canvas>();
        var panel = canvas.SceneObject.AddComponent<GKHorizontalFlyDebug>();
        var slider = Slider(canvas, "Distance");
        var label = Label(canvas, "DistanceLabel");
        var buttons = new[] { "Left", "Right", "Shoot" }.Select(name =>
        {
            var rt = RectTransform.Create(name, canvas);
            rt.SceneObject.AddComponent<Image>();
            return rt.SceneObject.AddComponent<Button>();
        }).ToArray();
        SceneValues.Set(panel, "_sliderGKDeltaDistance", slider);
        SceneValues.Set(panel, "_labelGKDeltaDistance", label);
        SceneValues.Set(panel, "_buttonGKLeft", buttons[0]);
        SceneValues.Set(panel, "_buttonGKRight", buttons[1]);
        SceneValues.Set(panel, "_buttonShoot", buttons[2]);
        h.Frame();

        panel.OnToggle_BeGoalKeeper(true);
        Assert.False(w.Rig.Fly.IsAIControl);
        Assert.Equal(new[] { true, true, false }, buttons.Select(b => b.SceneObject.ActiveSelf));
        // The slider holds a quarter of the flight distance: 1.8 reads as 0.45, and moving it to
        // 0.5 further down gives 2.
        Assert.Equal(1.8f * 0.25f, slider.Value, 0.0001f);
        buttons[0].OnClick.Invoke();
        Assert.Equal(-1, w.Rig.Animator.GetInteger(GoalKeeperHorizontalFly.MoveParameter));

        // Set on the keeper and not through the panel, so the buttons change only if the panel
        // follows the switch itself.
        w.Rig.Fly.IsAIControl = true;
        Assert.Equal(new[] { false, false, true }, buttons.Select(b => b.SceneObject.ActiveSelf));
        slider.Value = 0.5f;
        Assert.Equal(2f, w.Rig.Fly._deltaDistance);
        Assert.Equal("2", label.Content);
    }
}
