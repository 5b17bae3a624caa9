// Stand-in: see StandInScreen.
public sealed class ExperienceLeakScreen : StandInScreen
{
}
