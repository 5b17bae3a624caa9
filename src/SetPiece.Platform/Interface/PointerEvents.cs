using System.Numerics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

/// <summary>The phase of a pointer or touch as the router is fed it.</summary>
public enum PointerPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>What a pointer handler is told: where the pointer is, where it went down, and what it pressed and drags.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; internal set; }

    /// <summary>Screen position in pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer at this event (an interface element or a collider's object), if any.</summary>
    public SceneObject? Hit { get; internal set; }

    /// <summary>The world point the pointer hit: the 3D hit point on a collider, the screen point on an interface element.</summary>
    public Vector3 WorldPosition { get; internal set; }

    /// <summary>The object that took the press (its down and up events).</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The object that takes the drag events of this press.</summary>
    public SceneObject? DragTarget { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The press can still end in a click (it has not turned into another element's drag).</summary>
    public bool EligibleForClick { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

/// <summary>Press and release over the same element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}
