namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;

/// <summary>A state of the dribbling attacker; a fresh one is built at every switch.</summary>
public abstract class AttackingBaseState
{
    protected readonly AIAttackingBehaviour AIAttackingBehavior;

    protected AttackingBaseState(AIAttackingBehaviour owner) => AIAttackingBehavior = owner;

    public abstract void UpdateState();

    public virtual void OnStateEnter() { }

    // Switches this state scheduled and has not seen come due are withdrawn.
    public virtual void OnStateExit() => RunAfter.removeTasks(this);
}
