// Stand-in: see StandInScreen.
public sealed class PvPCupScreen : StandInScreen
{
}
