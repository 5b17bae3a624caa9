/*
 * Turns a level number into keeper behaviour by picking a table row and pushing its values out.
 * Control runs through setLevel: it stores the level, hands the delay factor to the keeper and the
 * reach to the flight code, swaps the animator controllers of the keeper and its clone, and then
 * raises EventChangeLevel, from which the root motion takes its step speed. The keeper and the
 * flight code are looked up at that moment, so one that is not alive is passed over and needs
 * another setLevel once it exists.
 */
using SetPiece.Platform;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>The keeper's level table and the application of a level: dive delay, reach, step speed and animation set.</summary>
public sealed class GoalKeeperLevel : Behaviour
{
    /// <summary>
    /// Index of the last row of the table, so a row added or removed before it must move this
    /// number too.
    /// </summary>
    public const int HumanLevel = 13;

    public static GoalKeeperLevel? Share;
    public static event global::System.Action<LevelGK, int> EventChangeLevel = delegate { };

    /// <summary>
    /// The index is the level, and the arguments run responsive, fly distance, move speed: level 0
    /// reaches 0.5 further and steps at 0.3.
    /// </summary>
    private readonly LevelGK[] _levels =
    {
        new(1.2f, 0.5f, 0.3f),
        new(1.5f, 0.9f, 0.6f),
        new(1.8f, 1.1f, 0.9f),
        new(2.1f, 1.3f, 1.2f),
        new(2.4f, 1.3f, 1.5f),
        new(2.7f, 1.4f, 1.8f),
        new(3.0f, 1.5f, 2.1f),
        new(3.0f, 1.6f, 2.4f),
        new(3.2f, 1.7f, 2.7f),
        new(3.4f, 1.8f, 3.0f),
        new(3.6f, 1.9f, 3.1f),
        new(3.8f, 2.0f, 3.1f),
        new(4.0f, 2.1f, 3.1f),
        new(3.0f, 1.8f, 2.3f),
    };

    private AnimatorController?[] _animatorControllers = global::System.Array.Empty<AnimatorController?>();
    private AnimatorController?[] _animatorControllerClones = global::System.Array.Empty<AnimatorController?>();
    private Animator? _animator;
    private Animator? _animatorClone;
    private int _level;

    static GoalKeeperLevel()
    {
        // The empty delegate lets the event be raised without a null check, so the reset puts one
        // back instead of null; it also drops the old subscribers.
        Runtime.RegisterStaticReset(() =>
        {
            Share = null;
            EventChangeLevel = delegate { };
        });
    }

    /// <summary>The current level.</summary>
    public int Level => _level;

    public override void OnCreate() => Share = this;

    public override void OnStart() => _animatorClone ??= CloneAnimator();

    public override void OnDestroy()
    {
        // A newer instance may have taken the slot already, and it must not be cleared by the old
        // one going away.
        if (Share == this) Share = null;
    }

    public LevelGK? getLevelGK(int level) => level >= 0 && level < _levels.Length ? _levels[level] : null;

    /// <summary>
    /// The highest valid index, not the row count: 14 rows give 13, which setLevel accepts and
    /// which is also the human's row.
    /// </summary>
    public int getMaxLevel() => _levels.Length - 1;

    public void setGKControlByHuman() => setLevel(HumanLevel);

    public void setLevel(int level)
    {
        var levelData = getLevelGK(level);
        // A level outside the table returns before anything is written, so the previous level
        // stays in force everywhere and no event is raised.
        if (levelData is null)
        {
            Log.Warning("Level " + level + " excceed tha max level : " + _levels.Length, this);
            return;
        }
        _level = level;
        var keeper = GoalKeeper.Share;
        if (keeper.Alive()) keeper!._delayFactor = DelayFactor(level);
        var fly = GoalKeeperHorizontalFly.share;
        if (fly.Alive()) fly!.setFlyDistance(levelData._flyDistance);
        ApplyControllers(level);
        // Raised last, so handlers already see the new Level and reach. It is raised even when
        // ApplyControllers found no controller, because that only logs and returns.
        EventChangeLevel(levelData, level);
    }

    /// <summary>The share of the dive clip's length that is the dive's time window.</summary>
    public static float DelayFactor(int level) => level switch
    {
        0 => 0.3f,
        1 => 0.7f,
        _ => 1f,
    };

    private void ApplyControllers(int level)
    {
        // A scene with fewer controllers than levels keeps the animation set it has rather than failing the level.
        if (level >= _animatorControllers.Length || level >= _animatorControllerClones.Length)
        {
            Log.Error($"[{nameof(GoalKeeperLevel)}][setLevel]ERROR: no animator controller for level {level}", this);
            return;
        }
        // Both array lengths were checked above, so a short clone array cannot leave the keeper on
        // the new set and its clone on the old one.
        Assign(_animator, _animatorControllers[level]);
        // The clone may not have existed at OnStart; the lookup is repeated here until it
        // succeeds.
        _animatorClone ??= CloneAnimator();
        Assign(_animatorClone, _animatorControllerClones[level]);
    }

    // Giving an animator the controller it already plays would restart it for nothing.
    private static void Assign(Animator? animator, AnimatorController? controller)
    {
        if (animator is not null && !ReferenceEquals(animator.RuntimeAnimatorController, controller)) animator.RuntimeAnimatorController = controller;
    }

    private static Animator? CloneAnimator() => GoalKeeperClone.share.Alive() ? GoalKeeperClone.share!.GetComponent<Animator>() : null;
}
