using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

// Stand-in: the result panel's rating bar.
public sealed class RatingBarView : Behaviour
{
    public int Value { get; private set; }

    public void SetRatingValue(int value) => Value = value;
}
