/*
 * Answers the ball hitting the defender: entry plays and lowers each raised hit flag on the
 * controller, and the update hands over to a new WaitState once both flags are down.
 */
using Assets.Content.Scripts.Core.Pawn;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending.DefenderStates;

/// <summary>Plays the head and then the stomach reaction for the ball's hits, then waits.</summary>
public sealed class BallReactionState : DefenderState
{
    public BallReactionState(DefenderController owner) : base(owner) { }

    public override void OnStateEnter()
    {
        var d = DefenderController;
        if (d.MustHeadBallReact)
        {
            d.Play(DefenderMoveType.HeadBallReact);
            // Lowered here because the update leaves the state only with both flags down.
            d.MustHeadBallReact = false;
        }
        if (d.MustStomachBallReact)
        {
            d.Play(DefenderMoveType.StomachBallReact);
            d.MustStomachBallReact = false;
        }
    }

    public override void UpdateState()
    {
        var d = DefenderController;
        if (!d.MustHeadBallReact && !d.MustStomachBallReact) d.SetState(new WaitState(d));
    }
}
