using System.Collections;
using System.Numerics;
using SetPiece.Platform.Input;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.StrikeLogic;

// Stand-in: the swipe trail, reduced to its two events: a touch that begins near the ball seen through the trail's
// camera raises OnSwipeStarted, its end raises OnSwipeFinished. Nothing is drawn.
public sealed class SwipeVisualizer : Behaviour
{
    private Camera? _camera;
    private Transform? _ballTransform;
    private float _swipeAfterLifeDelay = 0.5f;
    private bool _stopped = true;
    private bool _canSwipe = true;
    private readonly float _swipeZoneFactorY = Screen.Height * 0.1f;
    private readonly float _swipeZoneFactorX = Screen.Width * 0.08f;
    private Color _fastSwipe = new(1f, 0.9215686f, 0.0156863f, 1f);
    private Color _fastSwipeEnd = new(1f, 0.9215686f, 0.0156863f, 1f);
    private Color _slowSwipe = Color.Green;
    private Color _slowSwipeEnd = Color.Green;
    private Color _comboColor = Color.Blue;
    private Color _defaultColor;

    public event Action? OnSwipeStarted;
    public event Action? OnSwipeFinished;

    public new bool Enabled { get; set; }

    public Color SlowSwipe => _slowSwipe;
    public Color FastSwipe => _fastSwipe;
    public Color SlowSwipeEnd => _slowSwipeEnd;
    public Color FastSwipeEnd => _fastSwipeEnd;

    public Color StartColor { get; private set; }
    public Color EndColor { get; private set; }

    /// <summary>How many clearing routines have been started.</summary>
    public int ClearingsStarted { get; private set; }

    /// <summary>The camera the touches are compared through; the strike controller hands it its camera in use.</summary>
    public Camera? Camera
    {
        get => _camera;
        set => _camera = value;
    }

    public void Initialize() => _defaultColor = _fastSwipe;

    public void SetColors(Color start, Color end)
    {
        StartColor = start;
        EndColor = end;
    }

    public void ActivateComboState() => _fastSwipe = _fastSwipeEnd = _slowSwipe = _slowSwipeEnd = _comboColor;

    public void DeactivateComboSTate() => _fastSwipe = _fastSwipeEnd = _slowSwipe = _slowSwipeEnd = _defaultColor;

    public IEnumerator ClearSwipe()
    {
        ClearingsStarted++;
        yield return Wait.Seconds(_swipeAfterLifeDelay);
    }

    public override void OnFrame()
    {
        if (!Enabled || Input.TouchCount == 0) return;
        var touch = Input.GetTouch(Input.TouchCount - 1);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (TouchIsAllowed(touch.Position))
                {
                    _stopped = false;
                    OnSwipeStarted?.Invoke();
                }
                else _canSwipe = false;
                break;
            case TouchPhase.Ended:
            case TouchPhase.Cancelled:
                if (!_canSwipe)
                {
                    _canSwipe = true;
                    break;
                }
                _stopped = true;
                OnSwipeFinished?.Invoke();
                break;
        }
    }

    private bool TouchIsAllowed(Vector2 position)
    {
        if (_camera is null || _ballTransform is null) return false;
        var ball = _camera.WorldToScreenPoint(_ballTransform.Position);
        return MathF.Abs(ball.Y - position.Y) < _swipeZoneFactorY && MathF.Abs(ball.X - position.X) < _swipeZoneFactorX;
    }
}
