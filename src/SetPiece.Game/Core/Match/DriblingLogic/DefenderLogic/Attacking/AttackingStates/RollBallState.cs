/*
 * The direction and the countdown reading are fixed when the state is built. Each update pushes
 * the ball and compares the live countdown with that reading, then hands over to a fresh
 * EmptyState.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Mathematics;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking.AttackingStates;

/// <summary>Pushes the ball one way until the countdown has ticked once more.</summary>
public sealed class RollBallState : AttackingBaseState
{
    /// <summary>
    /// The second pair is only two thirds as long, so pushes along that axis are weaker.
    /// </summary>
    private static readonly Vector2[] _directions =
    {
        new(-1f, 0f), new(1f, 0f), new(0f, -1f / 1.5f), new(0f, 1f / 1.5f),
    };

    private static readonly int[] _perMoveTimes = { 1 };

    private readonly Vector2 _currentDirection;
    private readonly int _timePerMove;
    private readonly float _timeLeft;

    public RollBallState(AIAttackingBehaviour owner) : base(owner)
    {
        _currentDirection = _directions[Rng.Range(0, _directions.Length)];
        _timePerMove = _perMoveTimes[Rng.Range(0, _perMoveTimes.Length)];
        _timeLeft = owner.TimeForTurnLeft;
    }

    public Vector2 CurrentDirection => _currentDirection;

    public override void UpdateState()
    {
        if (StrikeController.Instance is { } strike)
        {
            // Half the direction is handed over twice, which adds up to one full direction per
            // update.
            var push = _currentDirection / 2f;
            strike.Ball.RollBall(push.X, push.Y);
            strike.Ball.RollBall(push.X, push.Y);
        }
        // Entered at 5, the roll ends once the countdown shows 4. A state entered between two
        // ticks therefore lasts less than a second.
        if (_timeLeft - AIAttackingBehavior.TimeForTurnLeft >= _timePerMove) SetEmptyState();
    }

    public void SetEmptyState() => AIAttackingBehavior.SetState(new EmptyState(AIAttackingBehavior));
}
