// Stand-in: see StandInScreen.
public sealed class DefeatScreen : StandInScreen
{
}
