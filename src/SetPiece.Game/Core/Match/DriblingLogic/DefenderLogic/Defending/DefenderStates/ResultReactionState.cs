using Assets.Content.Scripts.Core.Pawn;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending.DefenderStates;

/// <summary>Sad about a goal, happy about a miss, whichever side the defender plays for; held while the flag is set.</summary>
public sealed class ResultReactionState : DefenderState
{
    public ResultReactionState(DefenderController owner) : base(owner) { }

    public override void OnStateEnter() =>
        DefenderController.Play(DefenderController.IsHappy ? DefenderMoveType.SadResultReact : DefenderMoveType.HappyResultReact);

    public override void UpdateState()
    {
        var d = DefenderController;
        if (!d.MustResultReact) d.SetState(new WaitState(d));
    }
}
