using System.Numerics;
using SetPiece.Platform;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Cameras;

// Stand-in: the free-kick camera rig; it places the main camera behind the ball and the back camera behind the goal.
public sealed class CameraManager : Behaviour
{
    private SceneObject? _cameraMain;
    private SceneObject? _cameraBack;
    private Transform? _ballTransform;
    private float yBackCamera = 1f;
    private float cameraMainDistanceToBall = -5f;
    private float cameraMainY = 1.7f;

    public static CameraManager? share { get; private set; }

    public static event Action EventReset = () => { };

    static CameraManager()
    {
        Runtime.RegisterStaticReset(() =>
        {
            share = null;
            EventReset = () => { };
        });
    }

    public Camera? CameraMainComponent => _cameraMain?.GetComponent<Camera>();

    public override void OnCreate() => share = this;

    public override void OnDestroy()
    {
        if (share == this) share = null;
    }

    public void reset()
    {
        if (_ballTransform is not null)
        {
            var ball = _ballTransform.Position;
            var aim = new Vector3(-ball.X, 0f, -ball.Z);
            aim = aim.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(aim);
            if (_cameraMain is not null)
            {
                var position = new Vector3(ball.X, 0f, ball.Z) + aim * cameraMainDistanceToBall;
                position.Y = cameraMainY;
                _cameraMain.Transform.Position = position;
                _cameraMain.Transform.LookAt(new Vector3(0f, 1f, 0f));
            }
            if (_cameraBack is not null)
            {
                var position = aim * 10f;
                position.Y = yBackCamera;
                _cameraBack.Transform.Position = position;
                _cameraBack.Transform.LookAt(new Vector3(ball.X, 0f, ball.Z));
            }
        }
        EventReset();
    }
}
