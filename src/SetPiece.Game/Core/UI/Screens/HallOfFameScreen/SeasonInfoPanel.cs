using SetPiece.Platform.Scenes;

/// <summary>A row of season cards.</summary>
public sealed class SeasonInfoPanel : Behaviour
{
    private Transform? _parentTransform;

    public Transform ParentTransform => _parentTransform ?? Transform;
}
