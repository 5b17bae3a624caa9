using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Support;

/// <summary>A match scene with the ball, the goal and the ground, a free-kick camera and the swipe trail; no keeper.</summary>
public sealed class BallWorld : IDisposable
{
    public const string SceneName = "BallWorld";

    public BallWorld(Action<BallAndGoalRig>? more = null, float frame = Harness.DefaultFrame, string? readOnlyFolder = null, bool learning = false)
    {
        H = new Harness(frame);
        if (readOnlyFolder is not null) H.Storage.UseReadOnlyFolder(readOnlyFolder);
        Scenes.Register(SceneName, () =>
        {
            var camera = new SceneObject("FreekickCamera").AddComponent<Camera>();
            Camera = camera;
            var trail = new SceneObject("SwipeVisualizer").AddComponent<SwipeVisualizer>();
            var kicker = new SceneObject("Kicker").AddComponent<Assets.Content.Scripts.Core.Pawn.PawnController>();
            Rig = BallAndGoalRig.Build(camera, camera, kicker, trail, learningIsActive: learning);
            more?.Invoke(Rig);
        });
        Scenes.Load(SceneName);
        H.Frame();
        Strike.SetFreekickCamera();
    }

    public Harness H { get; }
    public BallAndGoalRig Rig { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public StrikeController Strike => Rig.StrikeController;
    public BallController Ball => Rig.Ball;
    public Vector3 BallPosition => Ball.ThisTransform.Position;

    /// <summary>Puts the ball at rest on a spot and the camera 5 m behind it, looking over it at the goal.</summary>
    public void Place(float x, float z)
    {
        Rig.Shoot.reset(x, z);
        var spot = new Vector3(x, 0f, z);
        var toGoal = Vector3.Normalize(new Vector3(-x, 0f, -z));
        Camera.Transform.Position = spot - toGoal * 5f + new Vector3(0f, 2.2f, 0f);
        Camera.Transform.LookAt(new Vector3(0f, 1.2f, 0f));
    }

    /// <summary>Runs frames until goal detection reports, and returns the report; null when none came.</summary>
    public (bool IsGoal, Area Area)? RunToResult(int maxFrames = 1200)
    {
        (bool, Area)? result = null;
        void OnResult(bool goal, Area area) => result = (goal, area);
        GoalDetermine.OnShootFinished += OnResult;
        try
        {
            H.RunUntil(() => result is not null, maxFrames);
        }
        finally
        {
            GoalDetermine.OnShootFinished -= OnResult;
        }
        return result;
    }

    /// <summary>Error lines the test expects; any other fails it when the world is disposed.</summary>
    public List<string> ExpectedErrors { get; } = new();

    /// <summary>The ball's image on the screen through the free-kick camera.</summary>
    public Vector2 BallOnScreen
    {
        get
        {
            var p = Camera.WorldToScreenPoint(BallPosition);
            return new Vector2(p.X, p.Y);
        }
    }

    public void Dispose()
    {
        var errors = H.MainThreadLogs.Where(l => l.Level == SetPiece.Platform.Logging.LogLevel.Error)
            .Select(l => l.Message).Where(m => !ExpectedErrors.Any(m.Contains)).ToList();
        H.Dispose();
        Assert.True(errors.Count == 0, "error lines: " + string.Join("\n", errors));
    }
}
