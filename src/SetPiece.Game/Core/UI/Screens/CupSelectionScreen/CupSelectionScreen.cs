// Stand-in: see StandInScreen.
public sealed class CupSelectionScreen : StandInScreen
{
}
