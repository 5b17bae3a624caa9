using System.Numerics;
using SetPiece.Platform;
using SetPiece.Platform.Input;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Timing;

/// <summary>
/// Vertical scrolling of a map by moving the camera against the finger, with the camera's top bound taken from a
/// table of map heights. Nothing in the game places it; it acts only where a scene does.
/// </summary>
public sealed class ScrollZoomCamera : FingerScroller
{
    private float[] _scrollMaxUnits = { 22.6f, 47f };
    private float m_MinScrollWightUnit;
    private float m_OffsetY = 2f;
    private float m_MinY;
    private float m_MaxY;
    private Vector3 _lastCameraPosition;

    static ScrollZoomCamera() => Runtime.RegisterStaticReset(() => Instance = null);

    public static ScrollZoomCamera? Instance { get; private set; }

    public float CheckCameraVelocity { get; private set; }

    public override void OnCreate()
    {
        Instance = this;
        CanScroll = true;
    }

    public override void OnStart()
    {
        CanScroll = false;
        m_Camera = Camera.Main;
        m_MinY = m_MinScrollWightUnit;
        m_MaxY = _scrollMaxUnits[Math.Clamp(CurrentMaxUnitId, 0, _scrollMaxUnits.Length - 1)];
        if (m_Camera is not null) _lastCameraPosition = m_Camera.Transform.Position;
    }

    protected override void BeforeTouches()
    {
        if (m_Camera is null) return;
        var position = m_Camera.Transform.Position;
        CheckCameraVelocity = GameTime.DeltaTime > 0f ? (position - _lastCameraPosition).Length() / GameTime.DeltaTime : 0f;
        _lastCameraPosition = position;
    }

    // Half the view's width in world units.
    private float HalfWidth => m_Camera is null ? 0f : m_Camera.OrthographicSize * Screen.Width / Screen.Height;

    protected override void ApplyDrag(Vector2 delta)
    {
        if (m_Camera is not null) MoveLoosely(m_Camera.Transform.Position - new Vector3(delta, 0f));
    }

    protected override void InertiaStep()
    {
        if (m_Camera is null) return;
        var k = Deceleration;
        m_CurrentVelocity = new Vector2(0f, m_CurrentVelocity.Y * k);
        MoveLoosely(m_Camera.Transform.Position - new Vector3(0f, m_CurrentVelocity.Y, 0f));
        var position = m_Camera.Transform.Position;
        var target = MathF.Min(MathF.Max(position.Y, m_MinY + HalfWidth), m_MaxY - HalfWidth);
        if (position.X == 0f && position.Y == target) return;
        m_CurrentVelocity *= k;
        m_Camera.Transform.Position = new Vector3(0f, target, position.Z);
    }

    // During drag and glide only the lower bound holds, loosened by the offset.
    private void MoveLoosely(Vector3 position)
    {
        if (m_Camera is not null) m_Camera.Transform.Position = new Vector3(0f, MathF.Max(position.Y, m_MinY - m_OffsetY + HalfWidth), position.Z);
    }
}
