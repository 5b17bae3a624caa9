// Stand-in: see StandInScreen.
public sealed class CareerMapScreen : StandInScreen
{
}
