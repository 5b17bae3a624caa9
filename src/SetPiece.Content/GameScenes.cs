using SetPiece.Platform.Scenes;

namespace SetPiece.Content;

/// <summary>The scenes of the shipped game, registered by name.</summary>
public static class GameScenes
{
    /// <summary>Every scene of the game with its builder; a scene joins the game by joining this list.</summary>
    public static IReadOnlyList<(string Name, Action Build)> All { get; } =
    [
        (LoadingScene.Name, LoadingScene.Build),
        (MenuScene.Name, MenuScene.Build),
        (MatchScene.Name, MatchScene.Build),
        (MatchScene.TestName, MatchScene.Build),
        (TutorialScene.Name, TutorialScene.Build),
        (CareerScene.Name, CareerScene.Build),
    ];

    public static void Register()
    {
        foreach (var (name, build) in All) Scenes.Register(name, build);
    }

    /// <summary>Registers the scenes and asks for the first one; it loads at the next frame.</summary>
    public static void Boot()
    {
        Register();
        Scenes.Load(LoadingScene.Name);
    }
}
