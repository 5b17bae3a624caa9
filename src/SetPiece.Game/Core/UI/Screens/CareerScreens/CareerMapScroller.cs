using System.Numerics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>
/// Moves the career map under a fixed camera: with one finger, gliding on after release, kept between the current
/// season's top marker and the map's bottom marker; and the map screen's two automatic scrolls, at once or animated.
/// </summary>
public sealed class CareerMapScroller : FingerScroller
{
    private Transform? _mapTransform;
    private Transform[] _transformCheckers = Array.Empty<Transform>();
    private Transform? _bottomCheckPoint;
    private float _scrollingSpeed = 0.01f;
    private bool _defaultCanScroll = true;
    private Transform? _transformChecker;

    public Transform? CurrentChecker => _transformChecker;

    public Camera? Camera
    {
        get => m_Camera;
        set => m_Camera = value;
    }

    public void Initialize()
    {
        CanScroll = _defaultCanScroll;
        m_Camera = Camera.Main;
    }

    /// <summary>The top marker of a season; an index past the end takes the last one.</summary>
    public void SetCurrentChecker(int seasonId)
    {
        if (_transformCheckers.Length == 0) return;
        _transformChecker = _transformCheckers[Math.Clamp(seasonId, 0, _transformCheckers.Length - 1)];
    }

    /// <summary>Moves the map down by <paramref name="delta"/>, bringing a task view towards the screen centre.</summary>
    public void ScrollToTaskView(float delta, bool momentum)
    {
        if (_mapTransform is null || _transformChecker is null) return;
        if (momentum)
        {
            MoveMapTo(MapY - delta);
            var top = TopPoint().Y;
            if (_transformChecker.Position.Y < top) MoveMapTo(MapY + top - _transformChecker.Position.Y);
            return;
        }
        StartRoutine(ScrollToTaskViewRoutine(MapY - delta));
    }

    /// <summary>Moves the map down until the current top marker reaches the bottom of the screen.</summary>
    public void ScrollToNextSeason(bool momentum)
    {
        if (_mapTransform is null || _transformChecker is null) return;
        if (momentum)
        {
            MoveMapTo(MapY - (_transformChecker.Position.Y - BottomPoint().Y));
            return;
        }
        StartRoutine(ScrollToNextSeasonRoutine());
    }

    /// <summary>The position moved by <paramref name="velocity"/>, or unchanged when the move would pass a bound.</summary>
    public Vector3 ApplyBounds(Vector3 position, Vector2 velocity)
    {
        if (_transformChecker is { } top && top.Position.Y + velocity.Y < TopPoint().Y) return position;
        if (_bottomCheckPoint is { } bottom && bottom.Position.Y + velocity.Y > BottomPoint().Y) return position;
        return position + new Vector3(velocity, 0f);
    }

    public void SetCameraPositionWithOffset(Vector3 position, Vector2 velocity)
    {
        if (_mapTransform is null) return;
        var bounded = ApplyBounds(position, velocity);
        _mapTransform.Position = new Vector3(0f, bounded.Y, _mapTransform.Position.Z);
    }

    private float MapY => _mapTransform?.Position.Y ?? 0f;

    // The automatic scrolls keep the map's x and put it at depth 0.
    private void MoveMapTo(float y)
    {
        if (_mapTransform is not null) _mapTransform.Position = new Vector3(_mapTransform.Position.X, y, 0f);
    }

    protected override void ApplyDrag(Vector2 delta)
    {
        if (_mapTransform is not null) SetCameraPositionWithOffset(_mapTransform.Position, delta);
    }

    protected override void InertiaStep()
    {
        if (_mapTransform is null) return;
        var k = Deceleration;
        m_CurrentVelocity = new Vector2(0f, m_CurrentVelocity.Y * k);
        var step = new Vector2(0f, m_CurrentVelocity.Y);
        SetCameraPositionWithOffset(_mapTransform.Position, step);
        var further = ApplyBounds(_mapTransform.Position, step);
        if (further.Y == _mapTransform.Position.Y) return;
        m_CurrentVelocity *= k;
        _mapTransform.Position = new Vector3(0f, further.Y, _mapTransform.Position.Z);
    }

    private global::System.Collections.IEnumerator ScrollToTaskViewRoutine(float target)
    {
        while (_mapTransform is not null && _transformChecker is not null && target < MapY && _transformChecker.Position.Y > TopPoint().Y)
        {
            MoveMapTo(MapY - _scrollingSpeed);
            yield return Wait.PhysicsStep;
        }
    }

    private global::System.Collections.IEnumerator ScrollToNextSeasonRoutine()
    {
        while (_mapTransform is not null && _transformChecker is not null && _transformChecker.Position.Y >= BottomPoint().Y)
        {
            MoveMapTo(MapY - _scrollingSpeed);
            yield return Wait.PhysicsStep;
        }
    }

    private Vector2 TopPoint() => ToWorld(new Vector2(0f, m_Camera?.PixelHeight ?? 0));

    private Vector2 BottomPoint() => ToWorld(Vector2.Zero);
}
