/*
 * Lets the owner of a ranking fill a row through the exposed holders and style it through the
 * setters. The setters check each holder for null before use, so a row laid out without some of
 * them can still be styled. Highlighting also recolours the labels, so a colour given to
 * SetTextColor lasts only until the next highlight call.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

/// <summary>One ranking row: position, icon, name and points, with the player's own row highlighted.</summary>
public sealed class ElementInRatingView : Behaviour
{
    private Text? _positionHolder;
    private Image? _positionFrameHolder;
    private Image? _iconHolder;
    private Text? _nameHolder;
    private Text? _pointsHolder;
    private SceneObject? _highlightedBackground;
    private Image? _positionIndicatorHolder;
    private Image? _backgraundLight;
    private Image? _backgraundDark;

    public Text? PositionHolder => _positionHolder;
    public Image? IconHolder => _iconHolder;
    public Text? NameHolder => _nameHolder;
    public Text? PointsHolder => _pointsHolder;

    public void SetHighlightedBackgroundState(bool state)
    {
        _highlightedBackground?.SetActive(state);
        // White goes with the highlighted background and black with the plain one, so the two must
        // change together to keep the text readable.
        SetTextColor(state ? Color.White : Color.Black);
    }

    public void SetTextColor(Color color)
    {
        if (_positionHolder is not null) _positionHolder.Color = color;
        if (_nameHolder is not null) _nameHolder.Color = color;
        if (_pointsHolder is not null) _pointsHolder.Color = color;
    }

    public void SetTextFont(int fontSize)
    {
        if (_positionHolder is not null) _positionHolder.FontSize = fontSize;
        if (_nameHolder is not null) _nameHolder.FontSize = fontSize;
        if (_pointsHolder is not null) _pointsHolder.FontSize = fontSize;
    }

    public void SetActiveState(bool state) => SceneObject.SetActive(state);

    public void SetPositionInmdicator(Sprite? sprite)
    {
        // A null sprite leaves the indicator's present picture in place and does not clear it.
        if (_positionIndicatorHolder is not null && sprite is not null) _positionIndicatorHolder.Sprite = sprite;
    }

    public void SetPositionFrame(Color color)
    {
    }

    public void SetBackGround(bool state)
    {
    }
}
