/*
 * Runs dribbling matches through the loaded scene, with a touch bot, with a script or with turns
 * ended by hand. The cup is prepared first, then the match is loaded in dribbling mode, and only
 * then are scene objects such as the attacker looked up. The world notes each turn in Turns, with
 * a leading U for the user's, and the tests use that list both to wait for a turn and to check who
 * acted in it. Turns alternate, and the user has turn 0.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Autoplay;
using SetPiece.Game.Tests.Support;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class DribblingMatchTests
{
    /// <summary>
    /// The bot picks from these by turn / 2, which grows by one per user turn. The aims are also
    /// shifted by the seed: with seed 1, turns 0, 2 and 4 use entries 1, 2 and 0.
    /// </summary>
    private static readonly Vector3[] Aims = { new(-2.6f, 1.2f, 0f), new(2.6f, 0.8f, 0f), new(-1.5f, 1.9f, 0f) };
    private static readonly Vector2[] Runs = { new(1f, 0f), new(-1f, 0f), new(0f, 1f) };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    // Seeds that have stalled in a user turn at a wide spot, where a swipe at the far post strikes nothing.
    [InlineData(30)]
    [InlineData(42)]
    [InlineData(60)]
    [InlineData(61)]
    public void The_bot_plays_a_whole_dribbling_match_from_the_scene_load_to_the_report(int seed)
    {
        using var w = new MatchWorld(seed);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        var strikes = 0;
        // Each callback receives the turn number. The computer's turns are odd, so turn % 4 == 1
        // makes the defender press one way in turns 1, 5, 9 and the other way in turns 3, 7, 11.
        using var bot = new MatchPlayer(w.H.Touches,
            turn => new UserShot(Aims[(turn / 2 + seed) % Aims.Length], 0.85f, 0f),
            frameLength: MatchWorld.FrameLength,
            dribble: turn => new JoystickRun(Runs[(turn / 2) % Runs.Length], 0.5f),
            defender: turn => new DefenderPress(turn % 4 == 1 ? -1 : 1, 0.5f));
        w.LoadMatch(kind: MatchMode.Dribbling);
        var attacker = Objects.FindFirst<AIAttackingBehaviour>()!;
        StrikeController.Instance!.OnStrikeStarted += () => strikes++;

        Assert.True(w.RunToEnd(), "the match did not end: " + string.Join(",", w.Turns));

        var referee = MatchWorld.Referee;
        var userTurns = w.Turns.Count(t => t.StartsWith('U'));
        var aiTurns = w.Turns.Count - userTurns;
        // Compares the turn numbers in order and not just their count, so a user turn that was
        // skipped or played twice would show.
        Assert.Equal(w.Turns.Where(t => t.StartsWith('U')).Select(t => int.Parse(t[1..])), bot.TurnsPlayed);
        Assert.Equal(0, bot.SwipesRefused);
        Assert.Equal(userTurns, bot.JoystickRuns);
        Assert.Equal(aiTurns, bot.DefenderPresses);
        Assert.Equal(aiTurns, attacker.StrikesRun);
        Assert.Equal(userTurns + aiTurns, strikes);
        // The match statistics take the user as the home side. In the cup the user's team may be
        // the guest, and AssertStored swaps the score for that case.
        Assert.Equal(referee.CountGoalMe, referee.MatchStatistics.HomeGoals);
        Assert.Equal(referee.CountGoalAi, referee.MatchStatistics.GuestGoals);
        var expected = referee.CountGoalMe > referee.CountGoalAi ? MatchResult.Won : referee.CountGoalMe < referee.CountGoalAi ? MatchResult.Lose : MatchResult.Draw;
        Assert.Equal(expected, referee.MatchResult);
        CupFixture.AssertStored(referee.MatchResult, referee.CountGoalMe, referee.CountGoalAi);
        Assert.Equal(referee.MatchResult, Objects.FindFirst<InMatchResultView>()!.Result);
        Assert.Contains($"logging event: Game Events Custom Match_Completed_Dribbling_{referee.MatchResult} 1", w.H.Logs.Lines(SetPiece.Platform.Logging.LogLevel.Info));
        Assert.Empty(GameBoot.Errors(w.H));
    }

    [Fact]
    public void Without_learned_strikes_the_computers_dribbling_turn_ends_as_a_miss_with_a_warning()
    {
        using var w = new MatchWorld(withoutStrikes: true);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        w.LoadMatch(kind: MatchMode.Dribbling);
        Assert.True(w.RunUntil(() => w.Turns.Count == 1, 1_000));
        // No bot plays here, so the user's turn is ended by hand as a miss to hand over to the
        // computer.
        MatchWorld.Referee.EventShootFinish(false, Area.None);
        Assert.True(w.RunUntil(() => w.Turns.Count == 2, 200));
        var attacker = Objects.FindFirst<AIAttackingBehaviour>()!;

        Assert.True(w.RunUntil(() => w.Turns.Count == 3, 2_000), "the computer's turn did not end");
        // The turn still counts as one run of the attacker although there was no strike to choose;
        // the score stays 0:0 and the warning gives the reason.
        Assert.Equal(1, attacker.StrikesRun);
        Assert.Equal((0, 0), (MatchWorld.Referee.CountGoalMe, MatchWorld.Referee.CountGoalAi));
        Assert.Contains(MatchManager.NoStrikeWarning, w.H.Logs.Lines(SetPiece.Platform.Logging.LogLevel.Warning));
    }

    [Fact]
    public void In_the_computers_run_the_defender_buttons_stay_on_screen_after_the_strike_but_take_no_press_until_the_result()
    {
        using var w = new MatchWorld(seed: 3);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        // The user's turn is scripted as a miss, and null leaves the second turn to the computer's
        // own run and shot.
        w.Script(false, null);
        w.LoadMatch(kind: MatchMode.Dribbling);
        var struck = false;
        var finished = false;
        // A strike counts only in turn 1, the computer's. The user's strike in turn 0 leaves the
        // flag false, and through it the finished flag below as well.
        StrikeController.Instance!.OnStrikeStarted += () => struck = MatchWorld.Referee.TurnsCount == 1;
        GoalDetermine.OnShootFinished += (_, _) => finished = struck;
        var presses = 0;
        var buttons = SceneValues.Get<SceneObject>(MatchWorld.Referee, "_defenderInputPanel").GetComponent<DefenderInputHandler>()!;
        buttons.OnInputDetected += () => presses++;
        // Reads the visible texts, so it tells what the player sees and not just whether the panel
        // object is active.
        static bool Shown() => Ui.VisibleTexts().Contains("WAIT");

        Assert.True(w.RunUntil(() => w.Turns.Count == 2, 2_000), "the computer's run did not begin");
        Assert.True(w.RunUntil(Shown, 30));
        Assert.True(w.RunUntil(() => struck, 2_000), "the computer did not shoot");
        w.H.Frames(3);
        Assert.True(Shown(), "the buttons went off the screen at the strike");
        // The button is still visible here, but the click must not reach OnInputDetected.
        Ui.Click(buttons.SceneObject.Find("Wait")!);
        Assert.Equal(0, presses);

        // Stops at whichever comes first, the result or the buttons vanishing; the next check then
        // fails if they vanished first.
        Assert.True(w.RunUntil(() => finished || !Shown(), 2_000));
        Assert.True(finished, "the buttons went off the screen before the shot's result");
        // The buttons get one frame after the result to leave the screen.
        w.H.Frame();
        Assert.False(Shown());
    }
}
