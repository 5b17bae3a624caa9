using SetPiece.Platform.Scenes;

namespace SetPiece.Content;

/// <summary>The menu scene: the menu's sound handler and its dressing; the screens come with the screen controller.</summary>
public static class MenuScene
{
    public const string Name = LevelLoader.MENU_SCENE_NAME;

    public static void Build()
    {
        new SceneObject("UISoundHandler").AddComponent<UISoundHandler>();
        var dressing = new SceneObject("MenuDressing");
        new SceneObject("Backdrop", dressing.Transform);
        new SceneObject("Pitch", dressing.Transform);
    }
}
