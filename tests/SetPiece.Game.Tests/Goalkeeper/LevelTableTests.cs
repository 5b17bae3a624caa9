/*
 * Checks that setting a goalkeeper level applies one row of tuning to everything that depends on
 * it: the reaction delay, the flight distance, the animator controllers of the keeper and his
 * clone, and the root motion. Each test builds a keeper world, calls setLevel and reads those
 * places back, along with the events raised and the log. The remaining cases cover levels outside
 * the table and a scene with too few controllers.
 */
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Goalkeeper;

[Collection(WorldCollection.Name)]
public sealed class LevelTableTests
{
    /// <summary>
    /// Levels run from 0 to 13. Values rise or hold up to 12, while row 13 drops back to 3.0, 1.8
    /// and 2.3, so a higher number does not always mean a stronger keeper.
    /// </summary>
    public static TheoryData<int, float, float, float, float> Levels => new()
    {
        // level, responsive, fly distance, move speed, delay factor
        { 0, 1.2f, 0.5f, 0.3f, 0.3f },
        { 1, 1.5f, 0.9f, 0.6f, 0.7f },
        { 2, 1.8f, 1.1f, 0.9f, 1f },
        { 3, 2.1f, 1.3f, 1.2f, 1f },
        { 4, 2.4f, 1.3f, 1.5f, 1f },
        { 5, 2.7f, 1.4f, 1.8f, 1f },
        { 6, 3.0f, 1.5f, 2.1f, 1f },
        { 7, 3.0f, 1.6f, 2.4f, 1f },
        { 8, 3.2f, 1.7f, 2.7f, 1f },
        { 9, 3.4f, 1.8f, 3.0f, 1f },
        { 10, 3.6f, 1.9f, 3.1f, 1f },
        { 11, 3.8f, 2.0f, 3.1f, 1f },
        { 12, 4.0f, 2.1f, 3.1f, 1f },
        { 13, 3.0f, 1.8f, 2.3f, 1f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_sets_the_delay_the_flight_distance_the_two_controllers_and_tells_its_listeners(int level, float responsive, float fly, float moveSpeed, float delay)
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        var heard = new List<(LevelGK Data, int Level)>();
        var flights = new List<float>();
        GoalKeeperLevel.EventChangeLevel += (data, l) => heard.Add((data, l));
        GoalKeeperHorizontalFly.EventChangeFlyDistance += flights.Add;

        w.Rig.Level.setLevel(level);

        // Single also proves that one call raises the event exactly once.
        var data = Assert.Single(heard).Data;
        Assert.Equal(level, heard[0].Level);
        Assert.Equal((responsive, fly, moveSpeed), (data._responsive, data._flyDistance, data._moveSpeed));
        Assert.Equal(level, w.Rig.Level.Level);
        Assert.Equal(delay, w.Keeper._delayFactor);
        Assert.Equal(fly, w.Rig.Fly._deltaDistance);
        // Listeners receive a quarter of the fly distance, not the distance itself: level 12 has
        // 2.1 and announces 0.525.
        Assert.Equal(new[] { fly * 0.25f }, flights);
        Assert.Equal($"Goalkeeper_{level}", w.Rig.Animator.RuntimeAnimatorController?.Name);
        Assert.Equal($"GoalkeeperClone_{level}", w.Rig.Clone.GetComponent<SetPiece.Platform.Animation.Animator>()!.RuntimeAnimatorController?.Name);
        // The same object, not an equal copy, must reach the listeners, the lookup and the root
        // motion.
        Assert.Same(data, w.Rig.Level.getLevelGK(level));
        Assert.Same(data, w.Rig.RootMotion.LevelData);
    }

    [Theory]
    [InlineData(MatchMode.Dribbling, 0)]
    [InlineData(MatchMode.Dribbling, 4)]
    [InlineData(MatchMode.Dribbling, GoalKeeperLevel.HumanLevel)]
    [InlineData(MatchMode.Freekick, 0)]
    public void Every_level_plays_its_own_dives_whatever_the_match_kind(MatchMode mode, int level)
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        // Set before the level, because the controllers are chosen inside setLevel.
        MatchManager.CurrentMatchMode = mode;

        w.Rig.Level.setLevel(level);

        Assert.Equal($"Goalkeeper_{level}", w.Rig.Animator.RuntimeAnimatorController?.Name);
        Assert.Equal($"GoalkeeperClone_{level}", w.Rig.Clone.GetComponent<SetPiece.Platform.Animation.Animator>()!.RuntimeAnimatorController?.Name);
    }

    /// <summary>
    /// These are the first values beyond either end of the table.
    /// </summary>
    [Theory]
    [InlineData(14)]
    [InlineData(-1)]
    public void A_level_outside_the_table_is_refused_with_its_warning_and_changes_nothing(int level)
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        // A valid level comes first, before the counter subscribes, so there is a known state to
        // keep and only the refused call could raise the event.
        w.Rig.Level.setLevel(4);
        var raised = 0;
        GoalKeeperLevel.EventChangeLevel += (_, _) => raised++;

        w.Rig.Level.setLevel(level);

        Assert.Contains($"Level {level} excceed tha max level : 14", h.Logs.Lines(LogLevel.Warning));
        Assert.Equal(0, raised);
        Assert.Equal(4, w.Rig.Level.Level);
        Assert.Equal("Goalkeeper_4", w.Rig.Animator.RuntimeAnimatorController?.Name);
        Assert.Equal(1.3f, w.Rig.Fly._deltaDistance);
        Assert.Null(w.Rig.Level.getLevelGK(level));
        // The highest valid level is 13, while the 14 in the warning is the number of levels.
        Assert.Equal(13, w.Rig.Level.getMaxLevel());
    }

    [Fact]
    public void A_scene_with_fewer_controllers_than_levels_still_applies_the_level_and_keeps_its_animation()
    {
        using var h = new Harness();
        var w = new KeeperWorld(h);
        var keepers = SceneValues.Get<SetPiece.Platform.Animation.AnimatorController?[]>(w.Rig.Level, "_animatorControllers");
        // Keeps indices 0 to 4, so level 9 has tuning data but no controller.
        SceneValues.Set(w.Rig.Level, "_animatorControllers", keepers.Take(5).ToArray());
        var before = w.Rig.Animator.RuntimeAnimatorController;

        w.Rig.Level.setLevel(9);

        Assert.Equal(9, w.Rig.Level.Level);
        Assert.Equal(1.8f, w.Rig.Fly._deltaDistance);
        // The tuning moves to level 9 while the animator keeps the controller it had, and the gap
        // is reported as an error.
        Assert.Same(before, w.Rig.Animator.RuntimeAnimatorController);
        Assert.Contains("[GoalKeeperLevel][setLevel]ERROR: no animator controller for level 9", h.Logs.Lines(LogLevel.Error));
    }
}
