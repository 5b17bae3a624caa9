/*
 * Checks the trail that follows a finger: SwipeVisualizer turns touch moves into points of a
 * LineRenderer placed a short way in front of the camera. World() builds a camera, a ball and the
 * visualizer, wires its private fields, initializes it and counts its start and finish events in
 * static fields. Tests then send swipes through w.H, usually starting at AtBall, and compare the
 * counters, the number of points and their places. AtBall needs the camera, so World() has to run
 * first.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;
using Screen = SetPiece.Platform.Input.Screen;

namespace SetPiece.Game.Tests.Figures;

[Collection(WorldCollection.Name)]
public sealed class TrailTests
{
    private static SwipeVisualizer _trail = null!;
    private static LineRenderer _line = null!;
    private static Camera _camera = null!;
    /// <summary>
    /// How often the two swipe events fired in the current world. World() sets them back to zero,
    /// since statics outlive a test.
    /// </summary>
    private static int _started, _finished;

    // The trail alone, with its own camera and ball: no strike controller takes the touches away.
    private static FigureWorld World() => new(() =>
    {
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.FieldOfView = 40f;
        _camera.Transform.Position = new Vector3(0f, 2f, -25f);
        _camera.Transform.LookAt(new Vector3(0f, 1f, 0f));
        var ball = new SceneObject("Ball").Transform;
        ball.Position = new Vector3(0f, 0.11f, -20f);
        _trail = new SceneObject("SwipeVisualizer").AddComponent<SwipeVisualizer>();
        _line = StadiumRig.TrailLine(_trail);
        // The camera and the ball are wired by field name before Initialize runs, so the component
        // starts with both in place.
        SceneValues.Set(_trail, "_camera", _camera);
        SceneValues.Set(_trail, "_ballTransform", ball);
        _trail.Initialize();
        _trail.Enabled = true;
        _started = _finished = 0;
        _trail.OnSwipeStarted += () => _started++;
        _trail.OnSwipeFinished += () => _finished++;
    });

    private static Vector2 AtBall
    {
        get
        {
            // Projected anew on each read, so the point follows any change to the camera. The z
            // part, which is no screen position, is dropped.
            var p = _camera.WorldToScreenPoint(new Vector3(0f, 0.11f, -20f));
            return new Vector2(p.X, p.Y);
        }
    }

    [Fact]
    public void A_swipe_from_the_ball_draws_one_point_per_moved_frame_in_front_of_the_camera_and_is_cleared_half_a_second_after()
    {
        using var w = World();
        var to = AtBall + new Vector2(0f, 0.3f * Screen.Height);
        w.H.Swipe(AtBall, to, 0.25f);

        // One swipe must raise each event once, not once per moved frame.
        Assert.Equal((1, 1), (_started, _finished));
        Assert.InRange(_line.PositionCount, 12, 16); // 0.25 s at 60 frames a second, less the frames it began and ended
        Assert.Equal(_line.PositionCount, _trail.VertexCount);
        var last = _line.GetPosition(_line.PositionCount - 1);
        var onScreen = _camera.WorldToScreenPoint(last);
        Assert.Equal(to.X, onScreen.X, 1f); // the last moved frame, a step short of where the finger lifted
        // Fifteen frames over 0.3 of the height is about 0.02 per frame, so a last point one step
        // short lies well inside the 0.05 allowed.
        Assert.InRange(onScreen.Y, to.Y - 0.05f * Screen.Height, to.Y);
        // The dot product with the forward vector gives the depth along the view direction, not
        // the straight distance, so it is the same for points at the screen's edge.
        Assert.Equal(0.75f, Vector3.Dot(last - _camera.Transform.Position, _camera.Transform.Forward), 0.01f);

        // ClearSwipe is a routine that waits, so it has to be started on the component; the checks
        // at 0.45 s and 0.55 s bracket its half second.
        _trail.StartRoutine(_trail.ClearSwipe());
        w.H.GameSeconds(0.45f);
        Assert.True(_line.PositionCount > 0);
        w.H.GameSeconds(0.1f);
        Assert.Equal(0, _line.PositionCount);
    }

    [Fact]
    public void A_touch_away_from_the_ball_draws_nothing_and_the_next_one_at_the_ball_draws_again()
    {
        using var w = World();
        // Starts a fifth of the screen's width beside the ball and moves straight up, so it is the
        // starting place that gets it refused.
        w.H.Swipe(AtBall + new Vector2(0.2f * Screen.Width, 0f), AtBall + new Vector2(0.2f * Screen.Width, 0.3f * Screen.Height), 0.2f);
        Assert.Equal((0, 0, 0), (_started, _finished, _line.PositionCount));

        // Shows that a refused touch leaves nothing behind that blocks the next one.
        w.H.Swipe(AtBall, AtBall + new Vector2(0f, 0.3f * Screen.Height), 0.2f);
        Assert.Equal((1, 1), (_started, _finished));
        Assert.True(_line.PositionCount > 0);
    }

    [Fact]
    public void While_paused_moves_add_no_points_and_a_far_camera_angle_keeps_the_line_at_least_055_out()
    {
        using var w = World();
        GameTime.TimeScale = 0f;
        w.H.Swipe(AtBall, AtBall + new Vector2(0f, 0.3f * Screen.Height), 0.2f);
        // The pause stops only the points: both events still fire, so listeners see a complete
        // swipe with an empty line.
        Assert.Equal((1, 1, 0), (_started, _finished, _line.PositionCount));

        GameTime.TimeScale = 1f;
        // Widening the view from 40 to 60 degrees brings the line nearer than the 0.75 seen at 40,
        // down to its floor of 0.55.
        _camera.FieldOfView = 60f;
        // Called directly, without a touch; the line is still empty after the paused swipe, so
        // this becomes point 0.
        _trail.AddNewPosition(AtBall);
        Assert.Equal(0.55f, Vector3.Dot(_line.GetPosition(0) - _camera.Transform.Position, _camera.Transform.Forward), 0.01f);
    }

    [Fact]
    public void The_combo_colours_the_trail_blue_at_every_speed_and_after_it_yellow_at_every_speed()
    {
        using var w = World();
        Assert.Equal(new Color(0f, 1f, 0f), _trail.SlowSwipe);
        _trail.ActivateComboState();
        // Slow and fast, start and end must all match, because then a blend between them by speed
        // gives the same blue.
        Assert.All(new[] { _trail.SlowSwipe, _trail.FastSwipe, _trail.SlowSwipeEnd, _trail.FastSwipeEnd }, c => Assert.Equal(new Color(0f, 0f, 1f), c));
        _trail.DeactivateComboSTate();
        // Ending the combo leads to yellow, not back to the green that SlowSwipe had at first.
        Assert.All(new[] { _trail.SlowSwipe, _trail.FastSwipe, _trail.SlowSwipeEnd, _trail.FastSwipeEnd }, c => Assert.Equal(new Color(1f, 0.9215686f, 0.0156863f), c));

        _trail.SetColors(Color.Red, Color.Blue);
        Assert.Equal((Color.Red, Color.Blue), (_line.StartColor, _line.EndColor));
    }
}
