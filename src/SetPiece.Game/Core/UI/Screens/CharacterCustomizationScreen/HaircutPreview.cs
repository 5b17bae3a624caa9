using SetPiece.Platform.Scenes;

/// <summary>One haircut's preview with its selected frame and its owned and locked icons.</summary>
[global::System.Serializable]
public sealed class HaircutPreview
{
    private SceneObject? _selectedFrame;
    private SceneObject? _purchasedIcon;
    private SceneObject? _lockedIcon;

    public SceneObject? SelectedFrame => _selectedFrame;
    public SceneObject? PurchasedIcon => _purchasedIcon;
    public SceneObject? LockedIcon => _lockedIcon;

    public void Select()
    {
    }
}
