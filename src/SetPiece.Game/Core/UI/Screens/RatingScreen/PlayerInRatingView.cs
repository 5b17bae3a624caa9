/*
 * Holds the parts of one table row and changes their colours, highlight and visibility, skipping
 * parts that are null. Calls build on each other, so a caller sets the place colour first and the
 * highlight after it.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

/// <summary>A player's row of a rating table; the tables themselves use the shared row view.</summary>
public class PlayerInRatingView : Behaviour, IRatingElement
{
    private Text? _positionHolder;
    private Image? _positionFrameHolder;
    private Image? _iconHolder;
    private Text? _nameHolder;
    private Text? _pointsHolder;
    private SceneObject? _highlightedBackground;

    public Text? PositionHolder => _positionHolder;
    public Image? IconHolder => _iconHolder;
    public Text? NameHolder => _nameHolder;
    public Text? PointsHolder => _pointsHolder;

    public void SetHighlightedBackgroundState(bool state)
    {
        _highlightedBackground?.SetActive(state);
        // Highlighting turns the texts white, but switching it off does not bring back the former
        // colour; the caller must set that again.
        if (state) SetTextColor(Color.White);
    }

    public void SetTextColor(Color color)
    {
        if (_positionHolder is not null) _positionHolder.Color = color;
        if (_nameHolder is not null) _nameHolder.Color = color;
        if (_pointsHolder is not null) _pointsHolder.Color = color;
    }

    public void SetPositionFrame(Color color)
    {
        if (_positionFrameHolder is null) return;
        _positionFrameHolder.Color = color;
        // The frame is switched on together with its colour, and no method of this class hides it
        // again.
        _positionFrameHolder.SceneObject.SetActive(true);
    }

    public virtual void SetActiveState(bool state) => SceneObject.SetActive(state);
}
