// Stand-in: see StandInScreen.
public sealed class LoadingScreen : StandInScreen
{
}
