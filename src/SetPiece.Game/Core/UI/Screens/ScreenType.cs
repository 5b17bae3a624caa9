/*
 * Gives each screen a fixed number and ties such a number to the scene object that carries the
 * screen. Screens pass these values to Show to name the screen they want opened.
 */
using SetPiece.Platform.Scenes;

/// <summary>
/// The numbers are written out and 9 is not assigned. Give a new screen a new number: renumbering
/// would change the meaning of values already stored.
/// </summary>
public enum ScreenType
{
    Empty = 0,
    Start = 1,
    Options = 2,
    TeamSelection = 3,
    CupSelection = 4,
    GroupStage = 5,
    PlayOff = 6,
    LeageTable = 7,
    NextMatch = 8,
    Defeat = 10,
    SecondPlace = 11,
    Victory = 12,
    RatingScreen = 13,
    NewGameWarningScreen = 14,
    LoginScreen = 15,
    LoadingScreen = 16,
    NoInternetScreen = 17,
    CountrySelectionScreen = 18,
    QuickLoadingScreen = 19,
    HallOfFameScreen = 20,
    CriticalUpdateScreen = 21,
    SeasonCompletedScreen = 22,
    HUDScreen = 23,
    PauseScreen = 24,
    QuitScreen = 25,
    RematchScreen = 26,
    ResultScreen = 27,
    TutorialScreen = 28,
    CustomizationScreen = 29,
    ModeSelection = 30,
    NextPvPMatchScreen = 31,
    PvPCupScreen = 32,
    ExperienceLeakScreen = 33,
    CareerMapScreen = 34,
    CareerGetLivesScreen = 35,
}

/// <summary>One screen of the registry: its type and the root object that carries its <see cref="IScreen"/>.</summary>
[Serializable]
public sealed class ScreenIdentifier
{
    private ScreenType _screenType;
    private SceneObject? _screenRoot;

    /// <summary>
    /// Leaves the type at Empty, the zero value, and the root null, so readers must check
    /// ScreenRoot.
    /// </summary>
    public ScreenIdentifier()
    {
    }

    public ScreenIdentifier(ScreenType screenType, SceneObject screenRoot)
    {
        _screenType = screenType;
        _screenRoot = screenRoot;
    }

    public ScreenType ScreenType => _screenType;
    public SceneObject? ScreenRoot => _screenRoot;
}
