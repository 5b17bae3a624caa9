using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

// Stand-in: the ball-speed panel; it keeps the last speed it was asked to show.
public sealed class BallSpeedView : Behaviour
{
    public int? LastShown { get; private set; }

    public void Show(int speedValue) => LastShown = speedValue;
}
