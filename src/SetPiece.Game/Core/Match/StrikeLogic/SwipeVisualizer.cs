using System.Collections;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.StrikeLogic;

// Stand-in: the swipe trail, with the colours and the clearing the strike controller uses.
public sealed class SwipeVisualizer : Behaviour
{
    private Color _fastSwipe = new(1f, 0.9215686f, 0.0156863f, 1f);
    private Color _fastSwipeEnd = new(1f, 0.9215686f, 0.0156863f, 1f);
    private Color _slowSwipe = new(0f, 1f, 0f, 1f);
    private Color _slowSwipeEnd = new(0f, 1f, 0f, 1f);
    private float _swipeAfterLifeDelay = 0.5f;

    public event Action? OnSwipeStarted;
    public event Action? OnSwipeFinished;

    public Color SlowSwipe => _slowSwipe;
    public Color FastSwipe => _fastSwipe;
    public Color SlowSwipeEnd => _slowSwipeEnd;
    public Color FastSwipeEnd => _fastSwipeEnd;

    public Color StartColor { get; private set; }
    public Color EndColor { get; private set; }

    /// <summary>How many clearing routines have been started.</summary>
    public int ClearingsStarted { get; private set; }

    public void Initialize()
    {
    }

    public void SetColors(Color start, Color end)
    {
        StartColor = start;
        EndColor = end;
    }

    /// <summary>The clearing routine: after a short game-time delay the line has no points.</summary>
    public IEnumerator ClearSwipe()
    {
        ClearingsStarted++;
        yield return Wait.Seconds(_swipeAfterLifeDelay);
    }
}
