using System.Numerics;
using SetPiece.Platform.Input;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>
/// The one-finger gesture the map scrollers share: a touch begins a drag, moving drags, lifting starts a glide that
/// slows with unscaled time; a pinch does nothing and two resting fingers stop the glide. What moves, and within
/// which bounds, is the scroller's own.
/// </summary>
public abstract class FingerScroller : Behaviour
{
    protected float m_DecelerationRate = 0.06f;
    protected Camera? m_Camera;
    protected bool m_NeedUpdateScrollCameraWithInertia;
    protected Vector2 m_CurrentVelocity;
    protected Vector2 m_PreviousFingerPosition;

    public bool CanScroll { get; set; }
    public int CurrentMaxUnitId { get; set; }
    public Vector2 Velocity => m_CurrentVelocity;
    public bool Gliding => m_NeedUpdateScrollCameraWithInertia;

    public override void OnFrame()
    {
        BeforeTouches();
        if (Input.TouchCount == 2)
        {
            if (Input.GetTouch(0).Phase != TouchPhase.Moved && Input.GetTouch(1).Phase != TouchPhase.Moved) m_NeedUpdateScrollCameraWithInertia = false;
        }
        else if (Input.TouchCount == 1 && CanScroll)
        {
            switch (Input.GetTouch(0).Phase)
            {
                case TouchPhase.Began:
                    Grab();
                    break;
                case TouchPhase.Moved:
                    m_NeedUpdateScrollCameraWithInertia = false;
                    m_CurrentVelocity = Vector2.Zero;
                    DragStep();
                    break;
                case TouchPhase.Ended:
                    m_NeedUpdateScrollCameraWithInertia = true;
                    break;
            }
        }
        if (m_NeedUpdateScrollCameraWithInertia) InertiaStep();
    }

    /// <summary>The same gesture from the mouse: pressed begins, held drags, released glides.</summary>
    public void HandleMouseInput()
    {
        if (!CanScroll) return;
        if (Input.GetPointerDown()) Grab();
        else if (Input.GetPointer()) DragStep();
        else if (Input.GetPointerUp()) m_NeedUpdateScrollCameraWithInertia = true;
    }

    public void StopMoveCamera() => m_CurrentVelocity = Vector2.Zero;

    protected virtual void BeforeTouches()
    {
    }

    /// <summary>Moves by one drag step of <paramref name="delta"/> world units.</summary>
    protected abstract void ApplyDrag(Vector2 delta);

    protected abstract void InertiaStep();

    /// <summary>The glide's slowing factor for this frame.</summary>
    protected float Deceleration => MathF.Exp(-GameTime.UnscaledDeltaTime / (1f - m_DecelerationRate));

    protected Vector2 ToWorld(Vector2 screen)
    {
        if (m_Camera is null) return screen;
        var world = m_Camera.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(world.X, world.Y);
    }

    private void Grab()
    {
        m_NeedUpdateScrollCameraWithInertia = false;
        m_CurrentVelocity = Vector2.Zero;
        m_PreviousFingerPosition = FingerPosition();
    }

    private void DragStep()
    {
        m_CurrentVelocity = Vector2.Zero;
        var delta = FingerPosition() - m_PreviousFingerPosition;
        m_CurrentVelocity = delta / (1f + GameTime.UnscaledDeltaTime);
        ApplyDrag(delta);
        m_PreviousFingerPosition = FingerPosition();
    }

    private Vector2 FingerPosition() => ToWorld(Input.TouchCount == 1 ? Input.GetTouch(0).Position : Vector2.Zero);
}
