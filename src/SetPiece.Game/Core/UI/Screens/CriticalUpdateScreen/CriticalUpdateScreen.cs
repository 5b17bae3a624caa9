// Stand-in: see StandInScreen.
public sealed class CriticalUpdateScreen : StandInScreen
{
}
