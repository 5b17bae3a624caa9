/*
 * Lists the moves SetDefenderAction accepts; its range check relies on Wait being the lowest and
 * SadResultReact the highest.
 */
namespace Assets.Content.Scripts.Core.Pawn;

public enum DefenderMoveType
{
    Wait = 0,
    SideStepLeft = 1,
    SideStepRight = 2,
    CounterStepLeft = 3,
    CounterStepRight = 4,
    BlockLeft = 5,
    BlockRight = 6,
    HeadBallReact = 7,
    StomachBallReact = 8,
    HappyResultReact = 9,
    SadResultReact = 10,
}
