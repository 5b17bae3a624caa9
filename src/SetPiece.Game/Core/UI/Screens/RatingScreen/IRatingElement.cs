/*
 * Lets a caller fill, colour, highlight and hide a table row through one contract; any holder may
 * be null and needs checking.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;

/// <summary>One row of a rating table.</summary>
public interface IRatingElement
{
    Text? PositionHolder { get; }
    Image? IconHolder { get; }
    Text? NameHolder { get; }
    Text? PointsHolder { get; }
    void SetHighlightedBackgroundState(bool state);
    void SetTextColor(Color color);
    void SetPositionFrame(Color color);
    void SetActiveState(bool state);
}
