/*
 * Moves the keeper along X while its animator's move integer is not zero. The step speed comes
 * from the level row delivered by GoalKeeperLevel.EventChangeLevel, so nothing moves until a level
 * has been set after OnCreate subscribed.
 */
using SetPiece.Platform;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

/// <summary>Steps the keeper sideways while "move" is set, at the level's step speed, in place of the clips' own root motion.</summary>
public sealed class GoalKeeperRootMotion : Behaviour
{
    public static GoalKeeperRootMotion? share;

    private Animator? _animator;
    private LevelGK? _levelGK;
    public float baseSpeed = 0.4f;
    public bool _shouldMove = true;

    static GoalKeeperRootMotion()
    {
        Runtime.RegisterStaticReset(() => share = null);
    }

    public LevelGK? LevelData => _levelGK;

    public override void OnCreate()
    {
        share = this;
        GoalKeeperLevel.EventChangeLevel += OnChangeLevel;
    }

    public override void OnStart() => _animator = GetComponent<Animator>();

    public override void OnDestroy()
    {
        // The event is static and would otherwise keep calling this object after its destruction.
        GoalKeeperLevel.EventChangeLevel -= OnChangeLevel;
        if (share == this) share = null;
    }

    public void OnChangeLevel(LevelGK levelData, int level) => _levelGK = levelData;

    public override void OnRootMotion()
    {
        if (_animator is null || _levelGK is null || !_shouldMove) return;
        var move = _animator.GetInteger(GoalKeeperHorizontalFly.MoveParameter);
        if (move == 0) return;
        var position = Transform.Position;
        // A positive move lowers X, hence the minus sign. At level 0 with move 1 the speed is 0.3
        // * 0.4 = 0.12 units per second toward negative X; the frame time keeps it independent of
        // the frame rate.
        Transform.Position = position with { X = position.X + _levelGK._moveSpeed * baseSpeed * GameTime.DeltaTime * -move };
    }
}
