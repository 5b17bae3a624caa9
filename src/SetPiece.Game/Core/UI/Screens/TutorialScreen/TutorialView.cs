using SetPiece.Platform.Scenes;

/// <summary>Two example panels of the tutorial with its screen; nothing shows them.</summary>
[Serializable]
public sealed class TutorialView
{
    private SceneObject? _shotExample;
    private SceneObject? _goalkeeperControls;
    private TutorialScreen? _tutorialScreen;

    public void Initialize() => _tutorialScreen?.Initialize();

    public void ShowShotWindow() => _shotExample?.SetActive(true);

    public void ShowGoalkeeperControlsExample() => _goalkeeperControls?.SetActive(true);
}
