/*
 * Places two cameras around the line from the ball to the origin, where the goal is, and animates
 * the main one. A turn starts with reset, which stops the last flight, frees the camera from its
 * look target, sets the field of view, places both cameras and then raises EventReset. The strike
 * event starts the flight through EventShoot, and _isCameraMoving blocks another until the next
 * reset. introMovement is a separate fly-in with its own begin and end events.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using Screen = SetPiece.Platform.Input.Screen;

namespace Assets.Content.Scripts.Core.Match.Cameras;

/// <summary>
/// The free-kick camera rig: at every turn the main camera stands behind the ball facing the goal and the back
/// camera behind the goal facing the spot; when a strike starts the main camera flies once toward the goal,
/// turning to keep the ball in view.
/// </summary>
public sealed class CameraManager : Behaviour
{
    public const float BackCameraDistance = 10f;
    public const float MainCameraPitch = 6f;
    public const float IntroSeconds = 6f;
    public const float IntroMiddleHeight = 6f;
    /// <summary>
    /// The fly-in starts here whatever the target is, 60 units from the origin on the negative Z
    /// side.
    /// </summary>
    public static readonly Vector3 IntroStart = new(0f, 1.5f, -60f);

    private SceneObject? _cameraMain;
    private SceneObject? _cameraBack;
    private Camera[] _camerasMain = global::System.Array.Empty<Camera>();
    private int _FOVportrait = 40;
    private int _FOVlandscape = 30;
    private float yBackCamera = 1f;
    /// <summary>
    /// Negative places the camera behind the ball, away from the goal; a positive value would put
    /// it between the two.
    /// </summary>
    private float cameraMainDistanceToBall = -5f;
    private float cameraMainY = 1.7f;
    private float _whenShootMoveSpeed = 3f;
    private Ease _easeType = Ease.OutQuad;
    private float testXZ = 0.8f;
    private float testY = 5f;

    private Camera? _cameraMainComponent;
    private Transform? _ballTransform;
    private bool _isCameraMoving;
    private Tween? _tweenCamera;
    /// <summary>
    /// Remembers which controller was hooked, so OnDestroy unhooks that one even if the shared
    /// instance has changed or gone.
    /// </summary>
    private StrikeController? _subscribed;

    public static CameraManager? share { get; private set; }

    public static event Action EventReset = () => { };
    public static event Action EventBeginIntroMovement = () => { };
    public static event Action EventEndIntroMovement = () => { };

    static CameraManager()
    {
        // Empty delegates rather than null, because the events are raised without a check.
        Runtime.RegisterStaticReset(() =>
        {
            share = null;
            EventReset = () => { };
            EventBeginIntroMovement = () => { };
            EventEndIntroMovement = () => { };
        });
    }

    /// <summary>The main camera, handed to the free-kick core.</summary>
    public Camera? CameraMainComponent => _cameraMainComponent;

    public bool IsCameraMoving => _isCameraMoving;

    public override void OnCreate()
    {
        share = this;
        _cameraMainComponent = _cameraMain?.GetComponent<Camera>();
    }

    public override void OnStart()
    {
        if (StrikeController.Instance is { } strike)
        {
            // Without a strike controller at this point the ball stays null, and EventShoot
            // returns without flying.
            _ballTransform = strike.Ball.Transform;
            _subscribed = strike;
            strike.OnStrikeStarted += EventShoot;
        }
        updateCameraFOV();
    }

    public override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.OnStrikeStarted -= EventShoot;
        _subscribed = null;
        if (share == this) share = null;
    }

    /// <summary>Portrait below a square screen; a square screen counts as landscape.</summary>
    public void updateCameraFOV()
    {
        // A 1080 by 1920 screen gets 40 and a 1920 by 1080 one gets 30. As reset calls this too, a
        // rotated screen is picked up at the next turn.
        var fov = Screen.Width < Screen.Height ? _FOVportrait : _FOVlandscape;
        foreach (var camera in _camerasMain)
        {
            // An orthographic camera is sized without a field of view, so it is left alone.
            if (camera.Alive() && !camera.Orthographic) camera.FieldOfView = fov;
        }
    }

    public void reset()
    {
        if (_tweenCamera is not null)
        {
            // The flight and the look target both have to go before the cameras are placed, or
            // they would pull the main camera off its new spot.
            Tweens.Kill(_tweenCamera);
            _tweenCamera = null;
        }
        if (LookAt is { } look) look.target = null;
        // Lets the next strike fly the camera again.
        _isCameraMoving = false;
        updateCameraFOV();
        PlaceCameras();
        // Raised last, so handlers find the cameras already in place for the turn.
        EventReset();
    }

    private SmoothLookAt? LookAt => _cameraMain?.GetComponent<SmoothLookAt>();

    private void PlaceCameras()
    {
        var core = Shoot.share;
        if (core is null) return;
        // The physics body's position is preferred to the transform's, which is used when there is
        // no body.
        var p = core.GetComponent<SetPiece.Platform.Physics.Rigidbody>()?.Position ?? core.Transform.Position;
        // A ball at the origin gives no direction, so both cameras keep their last placement.
        if (!AimingYaw(p, out var sin, out var cos, out var yaw)) return;
        if (_cameraMain is not null)
        {
            var d = cameraMainDistanceToBall;
            // For a ball at (12, 0, -16) sin is -0.6 and cos 0.8, so a distance of -5 puts the
            // camera at (15, 1.7, -20), on the same line but further from the goal.
            _cameraMain.Transform.Position = new Vector3(p.X + d * sin, cameraMainY, p.Z + d * cos);
            _cameraMain.Transform.EulerAngles = new Vector3(MainCameraPitch, yaw, 0f);
        }
        if (_cameraBack is not null)
        {
            // Measured from the origin, not from the ball: the same direction gives (-6, 1, 8),
            // beyond the goal, and the camera is then turned back toward the ball.
            var back = new Vector3(BackCameraDistance * sin, yBackCamera, BackCameraDistance * cos);
            _cameraBack.Transform.Position = back;
            var look = core.Transform.Position - back;
            // A look direction of zero length defines no rotation, so the old one is kept.
            if (look.LengthSquared() > 1e-8f) _cameraBack.Transform.Rotation = Quat.LookRotation(look);
        }
    }

    /// <summary>
    /// The horizontal direction from a ball at <paramref name="p"/> toward the origin, and its yaw in degrees;
    /// false at the origin, where it is not defined.
    /// </summary>
    public static bool AimingYaw(Vector3 p, out float sin, out float cos, out float yawDegrees)
    {
        // The height is dropped, so a ball in the air gives the same yaw as one on the ground. A
        // ball at (12, 0, -16) gives a yaw of about -37 degrees, and one straight in front at
        // negative Z gives 0.
        var d = new Vector3(-p.X, 0f, -p.Z);
        var length = d.Length();
        if (length < 1e-5f)
        {
            (sin, cos, yawDegrees) = (0f, 1f, 0f);
            return false;
        }
        sin = d.X / length;
        cos = d.Z / length;
        yawDegrees = MathF.Atan2(sin, cos) * Mathf.Rad2Deg;
        return true;
    }

    /// <summary>The strike's handler: one flight per turn.</summary>
    public void EventShoot()
    {
        if (_isCameraMoving || _cameraMain is null || _ballTransform is null) return;
        _isCameraMoving = true;
        if (LookAt is { } look) look.target = _ballTransform;
        var b = _ballTransform.Position;
        // X and Z shrink toward the goal by the same factor, so the camera ends above the ball's
        // line: a ball at (12, 0, -16) gives (9.6, 5, -12.8).
        var to = new Vector3(b.X * testXZ, testY, b.Z * testXZ);
        _tweenCamera = Tweens.Move(_cameraMain.Transform, to, _whenShootMoveSpeed).SetEase(_easeType).SetLink(this);
    }

    public void MoveCameraWhenShoot() => EventShoot();

    public void turnOn()
    {
        _cameraMain?.SetActive(true);
        _cameraBack?.SetActive(false);
    }

    public void turnOff()
    {
        _cameraMain?.SetActive(false);
        _cameraBack?.SetActive(false);
    }

    /// <summary>A fly-in of the main camera from far behind onto <paramref name="target"/>, over a raised middle point.</summary>
    public void introMovement(Action? callback, Transform target)
    {
        EventBeginIntroMovement();
        if (_cameraMain is null)
        {
            // With no camera to move, the callback and the end event run at once in the usual
            // order, so a caller waiting for either is not left hanging.
            callback?.Invoke();
            EventEndIntroMovement();
            return;
        }
        var a = IntroStart;
        var c = target.Position;
        // The midpoint in X and Z, raised to a set height: a target at (0, 1.7, -25) gives (0, 6,
        // -42.5). The target is read once, so its later movement does not bend the path.
        var b = (a + c) / 2f;
        b.Y = IntroMiddleHeight;
        var camera = _cameraMain.Transform;
        camera.LocalEulerAngles = Vector3.Zero;
        camera.Position = a;
        // Same duration and ease as the path below, so turning and travelling finish together and
        // completion needs to be watched on the path alone.
        Tweens.Rotate(camera, target.Rotation, IntroSeconds).SetEase(Ease.InOutQuad).SetLink(this);
        Tweens.Path(camera, new[] { a, b, c }, IntroSeconds).SetEase(Ease.InOutQuad).SetLink(this).OnComplete(() =>
        {
            callback?.Invoke();
            EventEndIntroMovement();
        });
    }
}
