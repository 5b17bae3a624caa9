// Stand-in: see StandInScreen.
public sealed class TeamSelection : StandInScreen
{
}
