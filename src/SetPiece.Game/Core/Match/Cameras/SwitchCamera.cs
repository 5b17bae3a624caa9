using SetPiece.Platform;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Cameras;

// Stand-in: chooses the front camera (the user kicks) or the back camera (the user keeps goal).
public sealed class SwitchCamera : Behaviour
{
    private SceneObject? _cameraFront;
    private SceneObject? _cameraBack;
    private bool _isFront = true;

    public static SwitchCamera? share { get; private set; }

    static SwitchCamera()
    {
        Runtime.RegisterStaticReset(() => share = null);
    }

    public bool IsFront
    {
        get => _isFront;
        set
        {
            _isFront = value;
            _cameraFront?.SetActive(value);
            _cameraBack?.SetActive(!value);
        }
    }

    public override void OnCreate() => share = this;

    public override void OnDestroy()
    {
        if (share == this) share = null;
    }

    public void OnToggle_BeGoalKeeper(bool val) => IsFront = !val;

    public void onValueChange_FrontCamera(bool val) => IsFront = val;
}
