using SetPiece.Platform.Scenes;

/// <summary>One screen of the registry: its type and the root object that carries its <see cref="IScreen"/>.</summary>
[Serializable]
public sealed class ScreenIdentifier
{
    private ScreenType _screenType;
    private SceneObject? _screenRoot;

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
