using SetPiece.Platform.Interface;

/// <summary>A team's row of a rating table, with a place indicator; it cannot be hidden on its own.</summary>
public sealed class TeamInRatingView : PlayerInRatingView
{
    private Image? _positionIndicatorHolder;

    public Image? PositionIndicatorHolder => _positionIndicatorHolder;

    public override void SetActiveState(bool state) => throw new NotImplementedException();

    // The row keeps the given image as its indicator; nothing on screen changes.
    public void SetPositionInmdicator(Image? image)
    {
        if (_positionIndicatorHolder is not null && image is not null) _positionIndicatorHolder = image;
    }
}
