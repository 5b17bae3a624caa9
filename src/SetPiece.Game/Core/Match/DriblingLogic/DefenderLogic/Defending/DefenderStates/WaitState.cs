using Assets.Content.Scripts.Core.Pawn;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending.DefenderStates;

/// <summary>Stands; each of its four tests runs even after an earlier one switched, the last switch winning.</summary>
public sealed class WaitState : DefenderState
{
    public WaitState(DefenderController owner) : base(owner) { }

    public override void OnStateEnter() => DefenderController.Play(DefenderMoveType.Wait);

    public override void UpdateState()
    {
        var d = DefenderController;
        if (d.MustStep) d.SetState(new StepState(d));
        if (d.MustBlock) d.SetState(new BlockState(d));
        if (d.MustHeadBallReact) d.SetState(new BallReactionState(d));
        if (d.MustResultReact) d.SetState(new ResultReactionState(d));
    }
}
