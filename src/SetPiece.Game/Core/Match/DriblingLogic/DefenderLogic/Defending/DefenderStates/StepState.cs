using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending.DefenderStates;

/// <summary>Turns to the ball and, after the reaction delay, plays a side step toward the point to follow.</summary>
public sealed class StepState : DefenderState
{
    private readonly Transform? _ballTransform;
    private readonly float _reactionDelay;

    public StepState(DefenderController owner) : base(owner)
    {
        _ballTransform = owner.BallTransform;
        _reactionDelay = owner.StepReaction;
    }

    public override void OnStateEnter()
    {
        var d = DefenderController;
        d.AnimatorController?.SetAnimationSpeed(d.StepSpeed);
        d.FaceBall();
        // Not withdrawn when the state is left: the step then plays in whatever state is current.
        RunAfter.runAfter(this, Step, _reactionDelay);
    }

    public override void UpdateState()
    {
        var d = DefenderController;
        if (d.MustBlock) d.SetState(new BlockState(d));
        if (d.MustStep) return;
        d.SetState(new WaitState(d));
    }

    public override void OnStateExit() => DefenderController.AnimatorController?.SetAnimationSpeed(1f);

    private void Step()
    {
        var d = DefenderController;
        if (!d.Alive()) return;
        d.Play(d.StepDirection > 0 ? DefenderMoveType.SideStepLeft : DefenderMoveType.SideStepRight);
    }
}
