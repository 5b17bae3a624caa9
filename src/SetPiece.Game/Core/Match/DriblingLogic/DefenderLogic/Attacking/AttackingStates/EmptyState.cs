/*
 * Each update asks RunAfter for a delayed switch, and since updates go on until one comes due, the
 * same switch can be requested repeatedly. The IsCurrent test in the switch methods lets only the
 * first take effect.
 */
namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking.AttackingStates;

/// <summary>Decides: another roll while a second of the countdown is left, else the strike.</summary>
public sealed class EmptyState : AttackingBaseState
{
    public const float DeltaTime = 1f;

    public EmptyState(AIAttackingBehaviour owner) : base(owner) { }

    public override void UpdateState()
    {
        // With exactly 1 left it still rolls; with 0 left it strikes.
        if (AIAttackingBehavior.TimeForTurnLeft < DeltaTime)
            RunAfter.runAfter(this, SetStrikeState, AIAttackingBehavior.CurrentDelayBeforeStrike);
        else
            RunAfter.runAfter(this, SetRollBallState, AIAttackingBehavior.CurrentRollingDirectionChangeSpeed);
    }

    public void SetRollBallState()
    {
        if (AIAttackingBehavior.IsCurrent(this)) AIAttackingBehavior.SetState(new RollBallState(AIAttackingBehavior));
    }

    public void SetStrikeState()
    {
        if (AIAttackingBehavior.IsCurrent(this)) AIAttackingBehavior.SetState(new StrikeState(AIAttackingBehavior));
    }
}
