// Stand-in: see StandInScreen.
public sealed class RatingScreen : StandInScreen
{
}
