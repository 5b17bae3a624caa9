// Stand-in: see StandInScreen.
public sealed class HallOfFameScreen : StandInScreen
{
}
