using System.Numerics;
using System.Runtime.CompilerServices;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Cameras;

/// <summary>The camera shown with the posing player after the match: it keeps its offset to the player, easing toward it each frame.</summary>
public sealed class AfterMatchCameraController : Behaviour
{
    private Transform? _afterMatchPlayerTransform;
    private float _smoothSpeed = 0.1f;
    private Vector3 _offset;
    private Transform? _thisTransform;

    public override void OnCreate()
    {
        _thisTransform = Transform;
        if (_afterMatchPlayerTransform is not null) _offset = _thisTransform.Position - _afterMatchPlayerTransform.Position;
    }

    // A fixed share of the way per frame, not scaled by the frame time.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void OnAfterFrame()
    {
        if (_afterMatchPlayerTransform is null || _thisTransform is null) return;
        _thisTransform.Position = Vector3.Lerp(_thisTransform.Position, _afterMatchPlayerTransform.Position + _offset, _smoothSpeed);
    }
}
