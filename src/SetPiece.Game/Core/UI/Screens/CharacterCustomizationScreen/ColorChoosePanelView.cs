/*
 * Shows or hides a row of swatches and marks one as chosen; SelectColor resets the rest, so an
 * index outside the row, such as -1, leaves none chosen.
 */
using SetPiece.Platform.Scenes;

/// <summary>A row of colour swatches of which one is chosen.</summary>
[global::System.Serializable]
public sealed class ColorChoosePanelView
{
    private SceneObject? _root;
    private ColorItem[] _colorItems = Array.Empty<ColorItem>();

    public void SetActiveState(bool state) => _root?.SetActive(state);

    public void SelectColor(int index)
    {
        for (var i = 0; i < _colorItems.Length; i++)
        {
            if (i == index) _colorItems[i].Select();
            else _colorItems[i].Reset();
        }
    }
}
