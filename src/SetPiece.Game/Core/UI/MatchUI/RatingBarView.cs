/*
 * Keeps the last rating it was given and writes it to a label in culture-independent digits.
 */
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>The player's rating points as a number.</summary>
public sealed class RatingBarView : Behaviour
{
    private Text? _ratingValueHolder;

    public Text? RatingValueHolder => _ratingValueHolder;

    public int Value { get; private set; }

    public void SetRatingValue(int value)
    {
        // Stored before the label check, so Value is right even when there is no label.
        Value = value;
        if (_ratingValueHolder is not null) _ratingValueHolder.Content = value.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
    }
}
