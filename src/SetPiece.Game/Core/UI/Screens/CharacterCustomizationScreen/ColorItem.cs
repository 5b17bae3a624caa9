/*
 * Marks a swatch as chosen or not by setting its scale and toggling its frame, skipping whichever
 * of the two is missing.
 */
using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>A colour swatch that grows and shows its frame while chosen.</summary>
[global::System.Serializable]
public sealed class ColorItem
{
    public const float ActiveScaleValue = 1.2f;
    public const float DefaultScaleValue = 1.0f;

    private RectTransform? _rootrRectTransform;
    private SceneObject? _frame;

    public void Select()
    {
        // The scale is assigned, not multiplied, so selecting twice still gives 1.2.
        if (_rootrRectTransform is not null) _rootrRectTransform.LocalScale = new Vector3(ActiveScaleValue);
        _frame?.SetActive(true);
    }

    public void Reset()
    {
        if (_rootrRectTransform is not null) _rootrRectTransform.LocalScale = new Vector3(DefaultScaleValue);
        _frame?.SetActive(false);
    }
}
