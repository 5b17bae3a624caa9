using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending.DefenderStates;

/// <summary>Turns to the ball and, after the reaction delay, plays a side step toward the point to follow.</summary>
public sealed class StepState : DefenderState
{
    private readonly Transform? _ballTransform;
    private readonly float _reactionDelay;
    private bool _stepPlayed;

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
        // One step per state: when it is over and the point is still out of reach, the wait state steps again.
        if (d.MustStep && !(_stepPlayed && d.AnimatorController?.IsSideStepping != true)) return;
        d.SetState(new WaitState(d));
    }

    public override void OnStateExit() => DefenderController.AnimatorController?.SetAnimationSpeed(1f);

    private void Step()
    {
        var d = DefenderController;
        if (!d.Alive()) return;
        d.Play(d.StepDirection > 0 ? DefenderMoveType.SideStepLeft : DefenderMoveType.SideStepRight);
        _stepPlayed = true;
    }
}
