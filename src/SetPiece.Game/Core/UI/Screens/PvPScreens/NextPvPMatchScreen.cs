// Stand-in: see StandInScreen.
public sealed class NextPvPMatchScreen : StandInScreen
{
}
