// Stand-in: see StandInScreen.
public sealed class NoInternetScreen : StandInScreen
{
}
