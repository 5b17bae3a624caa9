namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking.AttackingStates;

/// <summary>Shoots on entering and stays until the next reset.</summary>
public sealed class StrikeState : AttackingBaseState
{
    public StrikeState(AIAttackingBehaviour owner) : base(owner) { }

    public override void OnStateEnter() => AIAttackingBehavior.Strike();

    public override void UpdateState() { }
}
