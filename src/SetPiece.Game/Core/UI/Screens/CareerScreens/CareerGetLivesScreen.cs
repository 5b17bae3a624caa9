// Stand-in: see StandInScreen.
public sealed class CareerGetLivesScreen : StandInScreen
{
}
