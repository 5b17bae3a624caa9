/*
 * Copies one TickerContent into the entry's own components, skipping those that are not set, and
 * exposes the transform whose position Ticker polls.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>The parts of one ticker entry.</summary>
public sealed class TickerContentView : Behaviour
{
    private RectTransform? _tickerContentViewTransform;
    private Image? _avatarHolder;
    private Text? _nameHolder;
    private Text? _pointsHolder;

    public RectTransform? TickerContentViewTransform => _tickerContentViewTransform;

    public void Initialize(TickerContent content)
    {
        // Without an avatar the previous entry's picture stays, since views are reused.
        if (_avatarHolder is not null && content.Avatar is not null) _avatarHolder.Sprite = content.Avatar;
        if (_nameHolder is not null) _nameHolder.Content = content.Name;
        if (_pointsHolder is not null) _pointsHolder.Content = content.Points.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
    }
}
