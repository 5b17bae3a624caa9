using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Cameras;

// Stand-in: the dribbling front camera, with the operations the referee calls.
public sealed class FrontDriblingCameraController : Behaviour
{
    private bool _follow;
    private bool _specialMovementIsActive;
    private bool _isEnabled;

    public bool follow
    {
        get => _follow;
        set => _follow = value;
    }

    public bool SpecialMovementIsActive
    {
        get => _specialMovementIsActive;
        set => _specialMovementIsActive = value;
    }

    public bool IsEnabled => _isEnabled;

    public void Initialize() { }

    public void Enable() => _isEnabled = true;

    public void Disable() => _isEnabled = false;

    public void Reset()
    {
        ResetPosition();
        UpdatePosition();
    }

    public void ResetPosition() { }

    public void UpdatePosition() { }
}
