// Stand-in: see StandInScreen.
public sealed class SecondPlaceScreen : StandInScreen
{
}
