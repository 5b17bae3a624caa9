/*
 * A bot plays one seeded cup match while the active camera and its position are noted at the start
 * of each turn. Turn handlers are attached before the match loads, and those on scene objects
 * after it, since the objects exist only then. Watch writes one line of text per turn, and the
 * lines are compared once RunToEnd has finished. The opening camera, the flights after strikes and
 * the closing camera are checked in the same run.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.Replay;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Autoplay;
using SetPiece.Game.Tests.Support;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Match;

/// <summary>The cameras of the match scene through a whole match played by the bot: the opening, both kinds of turn and the end.</summary>
[Collection(WorldCollection.Name)]
public sealed class MatchViewCameraTests
{
    [Fact]
    public void The_bot_plays_a_match_watched_from_behind_the_ball_in_its_turns_and_from_behind_the_goal_in_the_computers()
    {
        using var w = new MatchWorld(seed: 3);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        var seen = new List<string>();
        var flights = 0;
        // Works out where both cameras belong from the ball alone. With the ball at (0, -22) the
        // direction to the goal is (0, 0, 1), so the main camera belongs at (0, 1.7, -27) and the
        // back one at (0, 1, 10). The ball's own height plays no part.
        void Watch(string side)
        {
            var front = SceneValues.Get<SceneObject>(CameraManager.share!, "_cameraMain");
            var back = SceneValues.Get<SceneObject>(CameraManager.share!, "_cameraBack");
            var ball = StrikeController.Instance!.Ball.Transform.Position;
            var toGoal = Vector3.Normalize(new Vector3(-ball.X, 0f, -ball.Z));
            var main = new Vector3(ball.X, 1.7f, ball.Z) - toGoal * 5f;
            var behindGoal = toGoal * 10f + new Vector3(0f, 1f, 0f);
            var placed = Vector3.Distance(main, front.Transform.Position) < 1e-3f && Vector3.Distance(behindGoal, back.Transform.Position) < 1e-3f;
            seen.Add($"{side} front:{front.ActiveSelf} back:{back.ActiveSelf} placed:{placed} moving:{CameraManager.share!.IsCameraMoving}");
        }
        // Attached before loading so that the first turn is noted as well; the count of lines is
        // later compared with the count of turns.
        MatchManager.OnUserTurn += () => Watch("user");
        MatchManager.OnAITurn += () => Watch("ai");
        using var bot = new MatchPlayer(w.H.Touches,
            turn => new UserShot(new Vector3(turn % 4 == 0 ? -2.5f : 2.5f, 1.2f, 0f), 0.85f, 0f),
            turn => new KeeperSteps(GoalkeeperStepControl.Left, 0.5f, 0.4f),
            MatchWorld.FrameLength);
        w.LoadMatch();
        var cinema = SceneValues.Get<CinemaCameraController>(Objects.FindFirst<Assets.Content.Scripts.Core.Match.MatchLogic.PreMatchBehavior>()!, "_cinemaCameraController");
        // Both cameras are fetched now and kept, so their state can still be read after the match
        // has ended.
        var (front, back) = (SceneValues.Get<SceneObject>(CameraManager.share!, "_cameraMain"), SceneValues.Get<SceneObject>(CameraManager.share!, "_cameraBack"));
        var ended = 0;
        cinema.OnMoveEnded += () => ended++;
        // The camera has to be moving already when this handler runs, so a flight that began only
        // in a later frame would not be counted.
        StrikeController.Instance!.OnStrikeStarted += () => flights += CameraManager.share!.IsCameraMoving ? 1 : 0;
        Assert.Contains(cinema.CurrentCameraRule, SceneValues.Get<CinemaCameraRule[]>(cinema, "_cameraRules"));
        Assert.NotNull(ReplaySystem.Instance);

        Assert.True(w.RunToEnd(), "the match did not end");

        Assert.Equal(1, ended);
        Assert.False(cinema.SceneObject.ActiveSelf);
        Assert.Equal(w.Turns.Count, seen.Count);
        // Assert.All passes on an empty list, so this check and the next make sure that both kinds
        // of turn took place.
        Assert.Contains(seen, s => s.StartsWith("user"));
        Assert.Contains(seen, s => s.StartsWith("ai"));
        Assert.All(seen.Where(s => s.StartsWith("user")), s => Assert.Equal("user front:True back:False placed:True moving:False", s));
        Assert.All(seen.Where(s => s.StartsWith("ai")), s => Assert.Equal("ai front:False back:True placed:True moving:False", s));
        // Every strike, the computer's included, set the main camera flying.
        Assert.Equal(w.Turns.Count, flights);
        Assert.True(Objects.Find("AfterMatchCamera") is { ActiveSelf: true });
        // Both match cameras must be off at the end, which leaves the after-match camera as the
        // one in use of these three.
        Assert.False(front.ActiveSelf || back.ActiveSelf);
        Assert.Empty(GameBoot.Errors(w.H));
    }
}
