using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>The drawables of one tab, coloured by the tab group, and the object shown while the tab is active.</summary>
public sealed class ChangableToggleGraphics : Behaviour
{
    private Graphic[] _maskableGraphics = Array.Empty<Graphic>();
    private SceneObject? _highlightedObject;

    public Graphic[] MaskableGraphics => _maskableGraphics;
    public SceneObject? HighlightedObject => _highlightedObject;
}
