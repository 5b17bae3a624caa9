// Stand-in: see StandInScreen.
public sealed class CharacterCustomizationScreen : StandInScreen
{
}
