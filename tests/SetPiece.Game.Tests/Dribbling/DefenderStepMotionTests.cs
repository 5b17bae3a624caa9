/*
 * Checks how far and which way the dribbling defender travels when a side step plays. The first
 * test plays a single step directly and compares the displacement with the drawn clip's distance.
 * The second drags the ball sideways and lets the computer's defender choose his own steps, and
 * the third sends a button press through a loaded match and measures the result in camera pixels.
 * The first two place ball and defender with PlaceAndActivate and then advance time through the
 * ball world's harness, while the third runs frames until the step event arrives.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending.DefenderStates;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Content;
using SetPiece.Autoplay;
using SetPiece.Game.Tests.Match;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using static Assets.Content.Scripts.Core.Pawn.DefenderMoveType;

namespace SetPiece.Game.Tests.Dribbling;

/// <summary>The defender moves across the pitch only by its side steps' root motion.</summary>
[Collection(WorldCollection.Name)]
public sealed class DefenderStepMotionTests
{
    [Theory]
    // Facing the ball (away from the goal), the defender's left lies toward +x.
    [InlineData(SideStepLeft, 0f, 1f)]
    [InlineData(SideStepRight, 0f, -1f)]
    // Off the centre line the step runs across the defender's facing, not along x.
    [InlineData(SideStepLeft, 6f, 1f)]
    [InlineData(SideStepRight, -6f, -1f)]
    public void A_side_step_carries_the_defender_its_clips_distance_sideways_in_game_time(DefenderMoveType step, float ballX, float leftward)
    {
        using var w = new DribblingWorld();
        w.PlaceAndActivate(ballX, -10f);
        var d = w.Defender;
        var t = d.DefenderTransform!;
        var start = t.Position;
        // Taken from the facing before the step, so the later dot products measure movement
        // against the direction the defender had when he set off.
        var left = -t.Right;
        var animator = d.AnimatorController!.Animator!;
        var clock = w.Ball.H.Runtime.Clock;

        d.Play(step);
        // Play draws the clip, so its distance can only be looked up afterwards through the index
        // left in the animator.
        var distance = PlayerAnimation.SideStepDistance(animator.GetInteger(PawnAnimatorController.SideStepIndex));
        // With the game clock stopped, 20 frames must leave the position exactly unchanged; motion
        // advanced per frame instead of by game time would fail here.
        clock.TimeScale = 0f;
        w.Ball.H.Frames(20);
        Assert.Equal(start, t.Position);

        clock.TimeScale = 1f;
        w.Ball.H.GameSeconds(PlayerAnimation.SideStepLength / 2f);
        // Multiplying by leftward makes progress positive for both steps: a right step gives a
        // negative dot product, and times -1 it turns positive. The 20 to 80 percent band rejects
        // a jump at either end of the clip.
        var halfway = Vector3.Dot(t.Position - start, left) * leftward;
        Assert.InRange(halfway, 0.2f * distance, 0.8f * distance);

        // Together with the half already played this makes one and a half clip lengths, so the
        // step is over and the animator is back in Wait.
        w.Ball.H.GameSeconds(PlayerAnimation.SideStepLength);
        var moved = t.Position - start;
        Assert.Equal(leftward * distance, Vector3.Dot(moved, left), 0.001f);
        Assert.Equal(0f, Vector3.Dot(moved, t.Forward), 0.001f);
        Assert.Equal(leftward, MathF.Sign(moved.X));
        Assert.Equal(0f, moved.Y, 0.001f);
        Assert.Equal("Wait", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Theory]
    // Walked across, and run across faster than one step a turn can keep up with.
    [InlineData(0, 2.5f, 0.6f)]
    [InlineData(0, -2.5f, 2f)]
    [InlineData(3, 2.5f, 2f)]
    [InlineData(3, -1.5f, 0.6f)]
    public void The_computers_defender_follows_a_ball_dribbled_sideways_and_settles_near_the_point_to_follow(int level, float toX, float speed)
    {
        using var w = new DribblingWorld();
        w.PlaceAndActivate(0f, -10f, level, follow: true);
        var d = w.Defender;
        var body = w.Ball.Ball.Rigidbody;
        body.UseGravity = false;
        var ballStart = body.Position;
        // The path is timed by distance over speed: 2.5 m at 2 m/s takes 1.25 s, which is then
        // divided into frames.
        var frames = (int)(MathF.Abs(toX) / speed / w.Ball.H.FrameLength);
        for (var i = 1; i <= frames; i++)
        {
            // Each position is computed from the start, so rounding does not build up and the last
            // frame lands on toX. Zeroing the velocity keeps physics from adding movement of its
            // own.
            body.Position = ballStart + new Vector3(toX * i / frames, 0f, 0f);
            body.Velocity = Vector3.Zero;
            w.Ball.H.Frame();
        }
        w.Ball.H.GameSeconds(5f);

        var point = d.PointToFollow;
        // Without this guard the dead zone check below could pass simply because the ball had
        // never moved.
        Assert.True(point.X * MathF.Sign(toX) > 1f, $"the ball was not dribbled: {point}");
        // At rest the remaining offset must lie inside the level's dead zone, which is 0.6 m at
        // level 0 and 0.3 m at level 3.
        Assert.InRange(MathF.Abs(d.TargetXOffset), 0f, d.MinimumTargetXOffset);
        Assert.IsType<WaitState>(d.CurrentState);
        // Each step runs across the defender's facing toward the ball, so it rounds the ball rather than running
        // straight across the pitch and ends somewhat further from the ball, still on the goal's side of it.
        var toBall = body.Position - d.DefenderTransform!.Position;
        Assert.InRange(new Vector2(toBall.X, toBall.Z).Length(), 1.9f, 3.3f);
        Assert.True(toBall.Z < 0f);
        Assert.All(w.Actions.Where(a => a is SideStepLeft or SideStepRight), a => Assert.Equal(toX > 0f ? SideStepLeft : SideStepRight, a));
    }

    /// <summary>
    /// The defender faces the camera, so his right is the screen's left: button -1 has to play
    /// SideStepRight.
    /// </summary>
    [Theory]
    [InlineData(-1, SideStepRight)]
    [InlineData(1, SideStepLeft)]
    public void In_the_computers_dribbling_turn_a_button_moves_the_users_defender_the_way_it_points_on_screen(int button, DefenderMoveType played)
    {
        using var w = new MatchWorld(seed: 1);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        using var bot = new MatchPlayer(w.H.Touches, _ => new UserShot(new Vector3(-2.6f, 1.2f, 0f), 0.85f, 0f), frameLength: MatchWorld.FrameLength,
            dribble: _ => new JoystickRun(new Vector2(1f, 0f), 0.5f), defender: _ => new DefenderPress(button, 0.5f));
        w.LoadMatch(kind: MatchMode.Dribbling);
        var d = Objects.FindFirst<DefenderController>()!;
        var steps = new List<DefenderMoveType>();
        Vector3? before = null;
        d.ActionPlayed += a =>
        {
            // Only side steps played while the latest turn entry starts with 'A' count, so steps
            // from other turns cannot supply the starting position.
            if (a is not (SideStepLeft or SideStepRight) || w.Turns.Count == 0 || !w.Turns[^1].StartsWith('A')) return;
            steps.Add(a);
            before ??= d.DefenderTransform!.Position;
        };

        Assert.True(w.RunUntil(() => before is not null, 4_000), "no button step in the computer's turn: " + string.Join(",", w.Turns));
        Assert.Equal(played, steps.Single());
        w.H.GameSeconds(PlayerAnimation.SideStepLength + 0.1f);
        var after = d.DefenderTransform!.Position;
        // What the player watches in dribbling turns.
        var camera = Objects.FindFirst<FrontDriblingCameraController>()!.GetComponent<Camera>()!;
        Assert.True(camera.IsActiveAndEnabled);
        // Both points are projected with the camera as it stands after the step, so any movement
        // of the camera itself does not enter the difference.
        var onScreen = camera.WorldToScreenPoint(after).X - camera.WorldToScreenPoint(before!.Value).X;

        Assert.True(MathF.Sign(onScreen) == button, $"moved {onScreen:0.0} px on screen from {before} to {after}");
        Assert.InRange(Vector3.Distance(after, before.Value), 0.5f - 1e-3f, 0.6f + 1e-3f);
    }
}
