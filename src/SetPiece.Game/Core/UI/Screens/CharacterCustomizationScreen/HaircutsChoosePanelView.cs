/*
 * Groups the haircut previews with their colour row; SetActiveState switches the shared root, if
 * there is one, and callers drive the row and previews through the properties.
 */
using SetPiece.Platform.Scenes;

/// <summary>The haircut previews with their colour row.</summary>
[global::System.Serializable]
public sealed class HaircutsChoosePanelView
{
    private SceneObject? _root;
    private ColorChoosePanelView _colorChoosePanel = new();
    private HaircutPreview[] _haircutPreviews = Array.Empty<HaircutPreview>();

    public ColorChoosePanelView ColorChoosePanel => _colorChoosePanel;
    public HaircutPreview[] HaircutPreviews => _haircutPreviews;

    public void SetActiveState(bool state) => _root?.SetActive(state);
}
