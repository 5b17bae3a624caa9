/*
 * Plays a whole match with scripted shots and keeper steps, and checks that figures and sounds
 * follow the kicks. The condition given to RunUntil doubles as the observer: it hooks the strike
 * events once the controller exists, and samples animation states until MatchManager reports the
 * end. The counters it fills are compared afterwards, and the figure shown after the match is
 * checked last.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Content;
using SetPiece.Autoplay;
using SetPiece.Game.Tests.Match;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Figures;

[Collection(WorldCollection.Name)]
public sealed class BotMatchFiguresTests
{
    [Fact]
    public void In_a_bot_match_the_kicker_kicks_every_free_kick_the_wall_reacts_and_the_kicks_and_crowd_sound()
    {
        using var w = new MatchWorld(2);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        // Turns 0 to 3 take the low shot. After that x changes side every two turns: turns 4 and 5
        // give -2.6, turns 6 and 7 give 2.6.
        using var bot = new MatchPlayer(w.H.Touches,
            // The bot's kicks are accurate: the first two, low and flat, go into the wall (where one stands) so that it reacts.
            turn => turn < 4 ? new UserShot(new Vector3(0f, 0.3f, 0f), 1f, 0f) : new UserShot(new Vector3(turn % 4 < 2 ? -2.6f : 2.6f, 1.4f, 0f), 0.85f, 0f),
            turn => new KeeperSteps(GoalkeeperStepControl.Left, 0.5f, 0.4f),
            MatchWorld.FrameLength);
        w.LoadMatch();
        var strikes = 0;
        var kickSounds = 0;
        var wallReactions = 0;
        var crowd = 0;
        var hooked = false;
        var sawRunUp = false;

        Assert.True(w.RunUntil(() =>
        {
            // The controller may not exist at the first polls. Hooking more than once would count
            // each strike several times.
            if (!hooked && StrikeController.Instance is { } strike)
            {
                hooked = true;
                strike.OnStrikeStarted += () =>
                {
                    strikes++;
                    // Adds at most one per strike, however many kick sources are playing, so the
                    // total can be compared with strikes.
                    if (Playing().Any(n => n.StartsWith("Shoot"))) kickSounds++;
                };
                GoalDetermine.OnShootFinished += (_, _) =>
                {
                    if (Playing().Any(n => n.StartsWith("Crowd_"))) crowd++;
                };
            }
            var kicker = StrikeController.Instance?.PawnController;
            // The run-up is over by the end of the match, so one sighting is kept.
            sawRunUp |= kicker?.Animator?.GetCurrentAnimatorStateInfo(0).Name == PlayerAnimation.RunUpState;
            // A figure can be counted at several polls while its reaction is under 5% played, so
            // the sum is only good for a test against zero.
            if (Wall.Share is { } wall)
                wallReactions += wall.Bodies.Count(b => b.GetComponent<PawnController>()!.Animator!.GetCurrentAnimatorStateInfo(0).Name?.StartsWith("BallReaction_") == true
                    && b.GetComponent<PawnController>()!.Animator!.GetCurrentAnimatorStateInfo(0).NormalizedTime < 0.05f);
            return MatchManager.Instance is { MatchEnded: true };
        }, 40_000), "the match did not end");

        Assert.True(strikes >= 6, $"{strikes} strikes");
        Assert.Equal(strikes, StrikeController.Instance!.PawnController!.KicksPlayed);
        Assert.True(sawRunUp);
        Assert.Equal(strikes, kickSounds);
        // One strike may go without a crowd sound: 6 strikes need at least 5.
        Assert.True(crowd >= strikes - 1, $"{crowd} crowd reactions for {strikes} strikes");
        Assert.True(wallReactions > 0, "no wall figure reacted to a strike");
        // The player shown after the match poses by the result, in his own look.
        w.H.Frame();
        var after = Objects.Find("AfterMatchPlayer")!.GetComponent<PawnController>()!;
        var pose = after.Animator!.GetCurrentAnimatorStateInfo(0).Name ?? "";
        Assert.StartsWith(MatchManager.Instance!.MatchResult == MatchResult.Won ? "Happy_" : "Sad_", pose);
        Assert.True(after.CustomAppearance);
        Assert.Empty(GameBoot.Errors(w.H));
    }

    /// <summary>
    /// The 0.05 second limit keeps out sounds left over from an earlier kick. Before the audio
    /// manager exists the result is empty.
    /// </summary>
    private static IEnumerable<string> Playing() =>
        AudioManager.share is { } m ? m.GetComponentsInChildren<AudioSource>().Where(s => s.IsPlaying && s.Time < 0.05f).Select(s => s.SceneObject.Name) : [];
}
