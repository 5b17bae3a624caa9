using SetPiece.Platform.Scenes;

namespace SetPiece.Content;

/// <summary>The scenes of the shipped game, registered by name.</summary>
public static class GameScenes
{
    public static void Register()
    {
        Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        Scenes.Register(MenuScene.Name, MenuScene.Build);
        Scenes.Register(MatchScene.Name, MatchScene.Build);
        Scenes.Register(MatchScene.TestName, MatchScene.Build);
    }

    /// <summary>Registers the scenes and asks for the first one; it loads at the next frame.</summary>
    public static void Boot()
    {
        Register();
        Scenes.Load(LoadingScene.Name);
    }
}
