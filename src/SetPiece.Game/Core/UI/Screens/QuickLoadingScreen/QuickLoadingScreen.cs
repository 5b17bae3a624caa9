// Stand-in: see StandInScreen.
public sealed class QuickLoadingScreen : StandInScreen
{
}
