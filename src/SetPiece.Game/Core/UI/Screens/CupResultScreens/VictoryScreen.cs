// Stand-in: see StandInScreen.
public sealed class VictoryScreen : StandInScreen
{
}
