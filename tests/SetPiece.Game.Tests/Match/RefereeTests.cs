/*
 * Plays whole matches through the referee and checks turn order, scoring, statistics, restart,
 * pause, the wall and the dribbling mode. Most tests build a MatchWorld, prepare the cup fixture
 * and only then load the match, since the match is set up from that fixture. Turns are then ended
 * by scripted results, by direct EventShootFinish calls or by real strikes, while the run advances
 * until a condition holds. The referee, the wall and the strike controller are reached through
 * statics, so they are read only after a match has been loaded.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.Match.Managers.Parameters;
using Assets.Content.Scripts.Core.Match.MatchLogic;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class RefereeTests
{
    [Fact]
    public void The_opening_fades_flies_and_fades_once_more_before_the_first_kick_but_not_after_a_restart()
    {
        using var w = new MatchWorld();
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        w.LoadMatch();
        var pre = Objects.FindFirst<PreMatchBehavior>()!;
        var fading = pre.FadingBackgroundScreen!;
        Assert.True(pre.IsPaused && pre.IsActive);

        // The fade from the menu is gone after a physics step; the flight lasts floor(5) + 1 s of real time.
        w.H.Frames(2);
        Assert.False(fading.SceneObject.ActiveSelf);
        // Half a second short of the 6 s flight, so the match must still be paused with no turn
        // begun.
        w.H.RealSeconds(5.5f);
        Assert.True(pre.IsPaused);
        Assert.Empty(w.Turns);
        Assert.True(w.RunUntil(() => w.Turns.Count > 0, 60));
        Assert.False(pre.IsPaused);
        Assert.False(pre.IsActive);
        Assert.True(fading.SceneObject.ActiveSelf); // the fade before the kick has just begun
        Assert.Equal(new[] { "U0" }, w.Turns);
        w.H.Frames(2);
        Assert.False(fading.SceneObject.ActiveSelf);

        // The script starts at the turn after the current one, which the direct call below ends as
        // a goal. The user therefore scores in turns 0, 2 and 4 and the computer misses in
        // between, which gives the 3 goals checked after the restart.
        w.Script(false, true, false, true, false);
        MatchWorld.Referee.EventShootFinish(true, Area.Normal);
        Assert.True(w.RunToEnd());
        var wall = Wall.Share!;
        Assert.False(wall.SceneObject.ActiveSelf);

        MatchWorld.Referee.RestartMatch();
        // A single frame is enough for the first turn to come again, so neither the flight nor a
        // fade can stand in between.
        w.H.Frame();

        Assert.Equal("U0", w.Turns[^1]);
        Assert.False(fading.SceneObject.ActiveSelf);
        Assert.True(wall.SceneObject.ActiveSelf);
        Assert.Equal((0, 0), (MatchWorld.Referee.CountGoalMe, MatchWorld.Referee.CountGoalAi));
        Assert.Equal("0", Objects.FindFirst<InMatchView>()!.UserGoalsCount!.Content);
        Assert.Equal(0, MatchWorld.Referee.MatchStatistics.HomeShots);
        Assert.Equal(3, MatchWorld.Referee.UncommonMatchStatistics.Goals); // kept across the restart
        Assert.True(MatchManager.IsActive);
    }

    /// <summary>
    /// A null in the script leaves that turn to the game, while true or false ends it as a goal or
    /// a miss. Here the user's kicks are scripted misses and the computer has no strike to pick, so
    /// its five turns give five warnings, five counted shots and a 0-0 draw.
    /// </summary>
    [Fact]
    public void With_an_empty_strike_database_every_computer_turn_ends_as_a_miss_after_the_turn_time()
    {
        using var w = new MatchWorld(withoutStrikes: true);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        w.LoadMatch();
        // Makes sure the database really is empty, without which the rest would prove nothing.
        Assert.Equal(0, StrikeLearningSystem.CurrentStrikesCount);
        w.Script(false, null, false, null, false, null, false, null, false, null);

        Assert.True(w.RunToEnd());

        Assert.Equal(MatchResult.Draw, MatchWorld.Referee.MatchResult);
        Assert.Equal(5, w.H.Logs.Lines(LogLevel.Warning).Count(l => l == MatchManager.NoStrikeWarning));
        Assert.Equal(5, MatchWorld.Referee.MatchStatistics.GuestShots);
    }

    [Fact]
    public void Even_turns_draw_a_new_spot_and_wall_and_odd_turns_kick_from_the_same_spot()
    {
        using var w = new MatchWorld(seed: 7);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        w.LoadMatch();
        var spots = new List<(int Turn, Vector3 Spot, bool Wall)>();
        // These events are static, so the handlers are taken off again after the run; otherwise
        // they would go on recording in later matches.
        MatchManager.OnUserTurn += Record;
        MatchManager.OnAITurn += Record;
        // With ten misses neither side can get out of reach, so the match runs its full ten turns.
        w.Script(false, false, false, false, false, false, false, false, false, false);
        Assert.True(w.RunToEnd());
        MatchManager.OnUserTurn -= Record;
        MatchManager.OnAITurn -= Record;

        Assert.Equal(10, spots.Count);
        // Takes the turns in pairs, the user's and then the computer's: entry 0 is checked against
        // the ranges and entry 1 must repeat its spot and wall.
        for (var i = 0; i < spots.Count; i += 2)
        {
            var (_, spot, wall) = spots[i];
            Assert.InRange(spot.X, -25f, 25f);
            // The default range of 16.5 to 35 appears negated, because the spot lies on the
            // negative side of Z.
            Assert.InRange(spot.Z, -35f, -16.5f);
            Assert.Equal(spot.X, spots[i + 1].Spot.X, 0.001f);
            Assert.Equal(spot.Z, spots[i + 1].Spot.Z, 0.001f);
            Assert.Equal(wall, spots[i + 1].Wall);
        }
        // Five pairs should bring five different spots. More can be counted, because Distinct
        // compares exactly while two kicks of a pair may differ by up to 0.001.
        Assert.True(spots.Select(s => s.Spot).Distinct().Count() >= 5);

        void Record() => spots.Add((MatchWorld.Referee.TurnsCount, Objects.FindFirst<BallController>()!.Transform.Position, Wall.Share!.IsWall));
    }

    [Fact]
    public void Mode_parameters_default_to_the_free_kick_ranges_and_the_spot_draw_negates_them()
    {
        using var h = new SetPiece.Platform.Testing.Harness();
        var p = new ModeParameters();
        Assert.Equal((-25f, 25f, 16.5f, 35f), (p.MinShootDistanceX, p.MaxShootDistanceX, p.MinShootDistanceZ, p.MaxShootDistanceZ));
        Assert.Equal((13, 2f, 0.38f), (p.UserGoalkeeperLevel, p.TeamDifficultyFactor, p.HalfLevelMaximum));
        // Equal minimum and maximum leave the random draw one possible outcome, so the change of
        // sign can be checked exactly: 4 gives -4 and 20 gives -20.
        SceneValues.Set(p, "_minShootDistanceX", 4f);
        SceneValues.Set(p, "_maxShootDistanceX", 4f);
        SceneValues.Set(p, "_minShootDistanceZ", 20f);
        SceneValues.Set(p, "_maxShootDistanceZ", 20f);
        Assert.Equal((-4f, -20f), MatchManager.RandomBallSpot(p));
    }

    /// <summary>
    /// Misses are shots less goals, and accuracy is a percentage with its fraction cut off: 2 of 3
    /// is 66, not 67. The last row holds the rule that no shots give 0 instead of a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 1, 75)]
    [InlineData(3, 2, 1, 66)]
    [InlineData(5, 2, 3, 40)]
    [InlineData(0, 0, 0, 0)]
    public void Match_statistics_give_misses_and_accuracy(int shots, int goals, int misses, int accuracy)
    {
        // Both sides get the same numbers, so one row checks the home and the guest formulas.
        var s = new MatchStatistics { HomeShots = shots, HomeGoals = goals, GuestShots = shots, GuestGoals = goals };
        Assert.Equal((misses, accuracy), (s.HomeMisses, s.HomeAccuracy));
        Assert.Equal((misses, accuracy), (s.GuestMisses, s.GuestAccuracy));
        s.Reset();
        Assert.Equal((0, 0, 0, 0), (s.HomeShots, s.HomeGoals, s.GuestShots, s.GuestGoals));
    }
    [Fact]
    public void The_computer_kicks_learned_strikes_on_our_physics_and_each_kick_ends_its_turn()
    {
        using var w = new MatchWorld(seed: 3);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        w.LoadMatch();
        var strikes = 0;
        StrikeController.Instance!.OnStrikeStarted += () => strikes++;
        w.Script(false, null, false, null, false, null, false, null, false, null);

        Assert.True(w.RunToEnd());

        var referee = MatchWorld.Referee;
        // Three is the fewest kicks possible: a computer that scores with its first three leads
        // 3-0 with two user kicks left, and the match ends early.
        Assert.True(strikes >= 3, $"only {strikes} computer strikes");
        Assert.Equal(strikes, referee.MatchStatistics.GuestShots);
        Assert.Equal(strikes, w.Turns.Count(t => t.StartsWith('A')));
        Assert.DoesNotContain(MatchManager.NoStrikeWarning, w.H.Logs.Lines(LogLevel.Warning));
        // The user's kicks are all scripted misses, so one computer goal decides the match and
        // none leaves it drawn.
        Assert.Equal(referee.CountGoalAi > 0 ? MatchResult.Lose : MatchResult.Draw, referee.MatchResult);
        Assert.Equal(referee.CountGoalAi, referee.AiTeamShots.Count(s => s));
    }
    [Fact]
    public void The_test_match_scene_is_the_same_scene_with_the_keeper_and_the_ball()
    {
        using var w = new MatchWorld();
        // Set before the load, so that the match comes up as the test scene.
        SceneValues.Set(GameBoot.App, "_testGameScene", true);
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        w.LoadMatch();

        Assert.NotNull(Assets.Content.Scripts.Core.GoalkeeperCore.GoalKeeper.Share);
        Assert.NotNull(Objects.FindFirst<BallController>());
        w.Script(true, false, true, false, true, false);
        Assert.True(w.RunUntil(() => w.Turns.Count == 1, 1_000));
        Assert.Equal(2, Objects.FindAll<Assets.Content.Scripts.Core.GoalkeeperCore.GoalkeeperStepControl>().Length);
        Assert.True(w.RunToEnd());
    }
    [Fact]
    public void Loaded_directly_without_the_running_game_the_match_scene_still_plays_to_its_end()
    {
        using var h = new SetPiece.Platform.Testing.Harness(MatchWorld.FrameLength);
        // No menu has run to choose the modes or register the scenes, so the test does both before
        // loading the scene by name.
        MatchManager.CurrentMatchMode = MatchMode.Freekick;
        MatchManager.CurrentTournamentMode = TournamentMode.OfflineCup;
        SetPiece.Content.GameScenes.Register();
        var turns = 0;
        MatchManager.OnUserTurn += () => turns++;
        MatchManager.OnAITurn += () => turns++;
        Scenes.Load(SetPiece.Content.MatchScene.Name);
        h.Frame();

        var referee = MatchManager.Instance!;
        var counted = 0;
        // The condition also drives the match. It is evaluated again and again, so counted makes
        // sure that a turn is finished only once. Odd counts are the user's turns and score, even
        // ones are the computer's and miss, so the match is over at 3-0 after six turns.
        Assert.True(h.RunUntil(() =>
        {
            if (turns > counted)
            {
                counted = turns;
                referee.EventShootFinish(counted % 2 == 1, Area.Normal);
            }
            return referee.MatchEnded;
        }, 20_000));
        Assert.Equal(MatchResult.Won, referee.MatchResult);
        Assert.Equal((3, 0), (referee.CountGoalMe, referee.CountGoalAi));
        Assert.Empty(h.Logs.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_dribbling_match_runs_its_turns_through_the_dribbling_stand_ins()
    {
        using var w = new MatchWorld();
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        w.LoadMatch(kind: MatchMode.Dribbling);
        var defender = Objects.FindFirst<Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending.DefenderController>()!;
        var attacker = Objects.FindFirst<Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking.AIAttackingBehaviour>()!;
        Assert.True(w.RunUntil(() => w.Turns.Count == 1, 1_000));
        // In the user's turn the computer defends; once the turn passes, its attacker takes over
        // and the defender stops following.
        Assert.True(defender.IsActive && defender.AIFollow);
        Assert.False(StrikeController.Instance!.SwipeVisualizer!.Enabled);
        Assert.Equal(StrikeMode.InMotion, StrikeController.Instance.StrikeMode);

        MatchWorld.Referee.EventShootFinish(false, Area.None);
        Assert.True(w.RunUntil(() => w.Turns.Count == 2, 200));
        Assert.True(attacker.IsActive);
        Assert.False(defender.AIFollow);
        // The attacker must play at the level of the user's opponent, who may be the home or the
        // guest team in the fixture.
        Assert.Equal(Cup.Instance!.CurrentUserMatch!.HomeTeam == Cup.Instance.UserTeam
            ? Cup.Instance.CurrentUserMatch.GuestTeam.Level : Cup.Instance.CurrentUserMatch.HomeTeam.Level, attacker.AITeamDifficulty);

        // Eight scripted misses and the two reported by hand make up the full ten turns, hence the
        // draw. The script is set before the second turn is ended, so that it covers the third
        // turn onwards.
        w.Script(false, false, false, false, false, false, false, false);
        MatchWorld.Referee.EventShootFinish(false, Area.None);
        Assert.True(w.RunToEnd());
        Assert.Equal(MatchResult.Draw, MatchWorld.Referee.MatchResult);
        Assert.Contains("logging event: Game Events Custom Match_Completed_Dribbling_Draw 1", w.H.Logs.Lines(LogLevel.Info));
    }
    [Fact]
    public void A_pause_holds_the_next_turn_until_the_match_continues()
    {
        using var w = new MatchWorld();
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        w.LoadMatch();
        Assert.True(w.RunUntil(() => w.Turns.Count == 1, 1_000));
        var next = new List<bool>();
        MatchManager.OnNextTurn += next.Add;
        MatchWorld.Referee.EventShootFinish(false, Area.None);

        Assets.Content.Scripts.Core.GameManager.Instance!.PauseMatch();
        // Much longer than the wait between turns, which shows below as about 2 s of game time.
        w.H.RealSeconds(5f);
        Assert.Empty(next);
        Assert.Single(w.Turns);

        Assets.Content.Scripts.Core.GameManager.Instance.ContinueMatch();
        // The wait is still nearly whole after the pause: nothing comes in 1.9 s, and the turn
        // follows shortly after.
        w.H.GameSeconds(1.9f);
        Assert.Empty(next);
        Assert.True(w.RunUntil(() => w.Turns.Count == 2, 30));
        Assert.Equal(new[] { false }, next);
        // A new delegate made from the same list and method equals the one added, so this does
        // remove it.
        MatchManager.OnNextTurn -= next.Add;
    }
    [Fact]
    public void The_wall_gets_ready_at_the_swipe_reacts_to_the_strike_and_idles_at_the_next_turn()
    {
        using var w = new MatchWorld();
        CupFixture.Prepare(inPlayOff: false, stage: 0);
        // The bot swipes in turn 0 only and gets no shot for later turns.
        using var bot = new SetPiece.Autoplay.MatchPlayer(w.H.Touches,
            turn => turn == 0 ? new SetPiece.Autoplay.UserShot(new Vector3(2.9f, 1.9f, 0f), 0.85f, 0f) : null, frameLength: MatchWorld.FrameLength);
        w.LoadMatch();
        Assert.True(w.RunUntil(() => w.Turns.Count == 1, 1_000));
        var wall = Wall.Share!;
        // A drawn spot may come without a wall, so one is forced and placed for the ball's
        // position before its figures are collected.
        wall.IsWall = true;
        wall.SetWall(Objects.FindFirst<BallController>()!.Transform.Position);
        var figures = wall.Bodies.Select(b => b.GetComponent<PawnAnimatorController>()!).ToArray();
        // Needed because Assert.All passes on an empty collection, which would make the checks
        // below meaningless.
        Assert.NotEmpty(figures);
        var swiped = false;
        var struck = false;
        PawnStatus[]? atNextTurn = null;
        StrikeController.Instance!.SwipeVisualizer!.OnSwipeStarted += () => swiped = true;
        StrikeController.Instance.OnStrikeStarted += () => struck = true;
        // The figures' states are copied inside the event itself, since they could have changed by
        // the time the run returns. Only the first next turn is kept, as Capture assigns only
        // while the field is null.
        MatchManager.OnNextTurn += Capture;

        // The three waits follow the order of one kick, swipe, strike, next turn, and each state
        // is read right after its event, before the next one can replace it.
        Assert.True(w.RunUntil(() => swiped, 120));
        Assert.All(figures, f => Assert.Equal(PawnStatus.Ready, f.LastAction));
        Assert.True(w.RunUntil(() => struck, 240));
        Assert.All(figures, f => Assert.Equal(PawnStatus.BallReaction, f.LastAction));
        Assert.True(w.RunUntil(() => atNextTurn is not null, 600));
        Assert.All(atNextTurn!, a => Assert.Equal(PawnStatus.Idle, a));
        MatchManager.OnNextTurn -= Capture;

        void Capture(bool _) => atNextTurn ??= figures.Select(f => f.LastAction).ToArray();
    }
}
