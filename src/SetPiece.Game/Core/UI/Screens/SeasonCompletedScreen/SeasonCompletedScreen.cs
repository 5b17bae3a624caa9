// Stand-in: see StandInScreen.
public sealed class SeasonCompletedScreen : StandInScreen
{
}
