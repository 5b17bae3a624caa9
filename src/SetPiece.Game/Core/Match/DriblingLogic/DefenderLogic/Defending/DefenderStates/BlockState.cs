/*
 * Makes the defender block a shot: entry stops the automatic following and picks a side once, then
 * the update only watches the controller's flags, a ball hit going before the result.
 */
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Pawn;

namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending.DefenderStates;

/// <summary>Blocks the starting shot on the side it comes from, then waits for a hit or the result.</summary>
public sealed class BlockState : DefenderState
{
    public BlockState(DefenderController owner) : base(owner) { }

    public override void OnStateEnter()
    {
        var d = DefenderController;
        d.AIFollow = false;
        var ballX = d.BallTransform?.Position.X ?? 0f;
        var defenderX = d.DefenderTransform?.Position.X ?? 0f;
        var strikeX = StrikeController.Instance?.StrikeData?.StrikeDirection.x ?? 0f;
        // With the defender at 0, a ball at 1 gives BlockLeft; a ball at -1 with a strike X of 0.2
        // gives BlockRight. Missing values count as 0.
        d.Play(ballX > defenderX || strikeX < 0f ? DefenderMoveType.BlockLeft : DefenderMoveType.BlockRight);
    }

    public override void UpdateState()
    {
        var d = DefenderController;
        if (d.MustHeadBallReact || d.MustStomachBallReact) d.SetState(new BallReactionState(d));
        else if (d.MustResultReact) d.SetState(new ResultReactionState(d));
    }
}
