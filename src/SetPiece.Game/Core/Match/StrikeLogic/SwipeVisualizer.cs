/*
 * Turns touch input into a swipe and draws it as a growing line. Each frame OnFrame reads one
 * touch: a start close to the ball raises OnSwipeStarted, moves append points through
 * AddNewPosition, and the end raises OnSwipeFinished. Two flags carry the gesture between frames,
 * one for drawing and one for a refused start. Initialize has to run first, as it fetches the
 * renderer that the drawing, colouring and clearing code skips when null.
 */
using System.Collections;
using System.Numerics;
using SetPiece.Platform.Input;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.StrikeLogic;

/// <summary>
/// The swipe trail: a line that follows the finger a short distance in front of the strike camera while a swipe that
/// began at the ball is made; it raises the swipe's start and end. The strike controller colours and clears it.
/// </summary>
public sealed class SwipeVisualizer : Behaviour
{
    public const float MinCameraDistanceFactor = 0.55f;

    public float CameraDistance = 30f;

    private float _swipeAfterLifeDelay = 0.5f;
    private Color _fastSwipe = new(1f, 0.9215686f, 0.0156863f, 1f);
    private Color _fastSwipeEnd = new(1f, 0.9215686f, 0.0156863f, 1f);
    private Color _slowSwipe = new(0f, 1f, 0f, 1f);
    private Color _slowSwipeEnd = new(0f, 1f, 0f, 1f);
    private Color _comboColor = new(0f, 0f, 1f, 1f);
    private float _cameraDistanceFactor;
    private LineRenderer? _lineRenderer;
    private int _vertexCount;
    /// <summary>
    /// False only between an accepted start and its end; moves add points only in that span.
    /// </summary>
    private bool _stopped = true;
    private Color _defaultColor;
    /// <summary>
    /// Goes false when a touch starts away from the ball, and the end of that touch sets it back
    /// without raising OnSwipeFinished.
    /// </summary>
    private bool _canSwipe = true;
    /// <summary>
    /// Half-height of the start zone in pixels, read once at construction: a height of 1080 allows
    /// under 108 above or below the ball.
    /// </summary>
    private readonly float _swipeZoneFactorY = Screen.Height * 0.1f;
    private readonly float _swipeZoneFactorX = Screen.Width * 0.08f;

    // Used when no strike controller is in the scene.
    private Camera? _camera;
    private Transform? _ballTransform;

    public event Action? OnSwipeStarted;
    public event Action? OnSwipeFinished;

    /// <summary>
    /// Hides the base member, so code holding a Behaviour reference doesn't reach this one; it
    /// starts false, and OnFrame ignores touches until it is set.
    /// </summary>
    public new bool Enabled { get; set; }

    public Color SlowSwipe => _slowSwipe;
    public Color FastSwipe => _fastSwipe;
    public Color SlowSwipeEnd => _slowSwipeEnd;
    public Color FastSwipeEnd => _fastSwipeEnd;

    public Color StartColor { get; private set; }
    public Color EndColor { get; private set; }

    /// <summary>How many clearing routines have been started.</summary>
    public int ClearingsStarted { get; private set; }

    public int VertexCount => _vertexCount;

    /// <summary>The camera the touches are compared through when the strike controller has none in use.</summary>
    public Camera? Camera
    {
        get => _camera;
        set => _camera = value;
    }

    private Camera? CurrentCamera => StrikeController.Instance?.CurrentCamera ?? _camera;

    public void Initialize()
    {
        _lineRenderer = GetComponent<LineRenderer>();
        if (_lineRenderer is not null) _lineRenderer.PositionCount = _vertexCount;
        _defaultColor = _fastSwipe;
    }

    /// <summary>
    /// The colours are stored before the renderer check, so StartColor and EndColor are right even
    /// without a line.
    /// </summary>
    public void SetColors(Color start, Color end)
    {
        StartColor = start;
        EndColor = end;
        if (_lineRenderer is null) return;
        _lineRenderer.StartColor = start;
        _lineRenderer.EndColor = end;
    }

    /// <summary>
    /// Only the palette changes here; a line already drawn keeps its colours until SetColors is
    /// called.
    /// </summary>
    public void ActivateComboState() => _fastSwipe = _fastSwipeEnd = _slowSwipe = _slowSwipeEnd = _comboColor;

    public void DeactivateComboSTate() => _fastSwipe = _fastSwipeEnd = _slowSwipe = _slowSwipeEnd = _defaultColor;

    public IEnumerator ClearSwipe()
    {
        ClearingsStarted++;
        // The finished trail stays visible during this wait.
        yield return Wait.Seconds(_swipeAfterLifeDelay);
        // Reset together with the renderer's count, because AddNewPosition takes its next index
        // from this field.
        _vertexCount = 0;
        if (_lineRenderer is not null) _lineRenderer.PositionCount = 0;
    }

    public override void OnFrame()
    {
        // Without a strike controller the pattern doesn't match, so touches are still handled.
        if (StrikeController.Instance is { StrikeIsAllowed: false }) return;
        if (!Enabled || Input.TouchCount == 0) return;
        var touch = Input.GetTouch(Input.TouchCount - 1);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (TouchIsAllowed(touch.Position))
                {
                    OnSwipeStarted?.Invoke();
                    _stopped = false;
                }
                else _canSwipe = false;
                break;
            case TouchPhase.Moved:
                // A time scale of zero adds no points.
                if (!_stopped && GameTime.TimeScale > 0f && _canSwipe) AddNewPosition(touch.Position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Cancelled:
                if (!_canSwipe)
                {
                    _canSwipe = true;
                    break;
                }
                OnSwipeFinished?.Invoke();
                _stopped = true;
                break;
        }
    }

    public void AddNewPosition(Vector2 screenPoint)
    {
        var camera = CurrentCamera;
        if (camera is null) return;
        // Depth in front of the camera: a field of view of 40 gives 30 / 40 = 0.75, while 60 gives
        // 0.5, raised to 0.55.
        _cameraDistanceFactor = MathF.Max(CameraDistance / camera.FieldOfView, MinCameraDistanceFactor);
        _vertexCount++;
        if (_lineRenderer is null) return;
        // The line must be lengthened before the new last index can be set.
        _lineRenderer.PositionCount = _vertexCount;
        _lineRenderer.SetPosition(_vertexCount - 1, camera.ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, _cameraDistanceFactor)));
    }

    private bool TouchIsAllowed(Vector2 position)
    {
        var camera = CurrentCamera;
        var ball = StrikeController.Instance?.Ball?.ThisTransform ?? _ballTransform;
        if (camera is null || ball is null) return false;
        var screen = camera.WorldToScreenPoint(ball.Position);
        // Both comparisons are strict and made in screen pixels, so the zone is a rectangle
        // centred on the ball's projected position.
        return MathF.Abs(screen.Y - position.Y) < _swipeZoneFactorY && MathF.Abs(screen.X - position.X) < _swipeZoneFactorX;
    }
}
