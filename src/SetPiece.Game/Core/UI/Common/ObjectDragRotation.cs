using System.Numerics;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using Input = SetPiece.Platform.Input.Input;

/// <summary>Turns an object about its own vertical axis while the pointer drags it.</summary>
public sealed class ObjectDragRotation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private float _sensitivity = 1f;
    private Transform? _targetTransform;
    private Vector3 _mouseReference;
    private Vector3 _mouseOffset;
    private Vector3 _rotation;
    private bool _isRotating;

    public void OnMouseDownAction()
    {
        _isRotating = true;
        _mouseReference = Pointer();
    }

    public void OnMouseUpAction() => _isRotating = false;

    // A press on the object starts the turning and its release ends it.
    public void OnPointerDown(PointerEventData data) => OnMouseDownAction();

    public void OnPointerUp(PointerEventData data) => OnMouseUpAction();

    public override void OnFrame()
    {
        if (!_isRotating || _targetTransform is null) return;
        var pointer = Pointer();
        _mouseOffset = pointer - _mouseReference;
        _rotation = new Vector3(0f, -(_mouseOffset.X + _mouseOffset.Y) * _sensitivity, 0f);
        _targetTransform.Rotate(_rotation);
        _mouseReference = pointer;
    }

    private static Vector3 Pointer()
    {
        var p = Input.PointerPosition;
        return new Vector3(p.X, p.Y, 0f);
    }
}
