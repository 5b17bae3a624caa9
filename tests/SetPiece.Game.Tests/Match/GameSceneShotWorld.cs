using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using SetPiece.Content;
using SetPiece.Autoplay;
using SetPiece.Platform.Input;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Match;

/// <summary>
/// The shipped match scene with its cameras and without its referee or keeper: a kick is set up on a spot the way a
/// turn sets it up, swiped through the touch screen, and the point where the ball crosses the goal line is kept.
/// </summary>
public sealed class GameSceneShotWorld : IDisposable
{
    public const float FrameLength = 1f / 60f;

    private readonly LineProbe _probe;

    public GameSceneShotWorld()
    {
        H = new Harness(FrameLength);
        MatchManager.CurrentMatchMode = MatchMode.Freekick;
        MatchManager.CurrentTournamentMode = TournamentMode.OfflineCup;
        GameScenes.Register();
        Scenes.Load(MatchScene.Name);
        H.Frame();
        Objects.Destroy(MatchManager.Instance!.SceneObject);
        H.Frames(5);
        Strike = StrikeController.Instance!;
        Strike.StrikeMode = StrikeMode.Freekick;
        Strike.SetFreekickCamera();
        Objects.Find(GoalkeeperRig.Name)!.SetActive(false);
        _probe = Strike.Ball.SceneObject.AddComponent<LineProbe>();
    }

    public Harness H { get; }
    public StrikeController Strike { get; }

    /// <summary>Puts the ball on a spot with the main camera behind it, as at the start of a turn.</summary>
    public void SetUp(float x, float z)
    {
        Strike.Ball.SetBallPosition(x, z);
        GoalDetermine.Instance!.reset();
        Wall.Share!.IsWall = false;
        Wall.Share.SetWall(Strike.Ball.ThisTransform.Position);
        CameraManager.share!.reset();
        H.Frames(3);
        _probe.Crossing = null;
    }

    /// <summary>Swipes the path and runs until the ball crosses the goal line; null when it never does.</summary>
    public Vector3? Kick(TouchPoint[] path)
    {
        Strike.StrikeIsAllowed = true;
        if (path.Length > 0) H.Swipe(path);
        H.RunUntil(() => _probe.Crossing is not null, 600);
        return _probe.Crossing;
    }

    public void Dispose() => H.Dispose();

    private sealed class LineProbe : Behaviour
    {
        public Vector3? Crossing;
        private Vector3 _last;

        public override void OnPhysicsStep()
        {
            var p = Transform.Position;
            if (Crossing is null && _last.Z < 0f && p.Z >= 0f)
            {
                var k = -_last.Z / (p.Z - _last.Z);
                Crossing = Vector3.Lerp(_last, p, k);
            }
            _last = p;
        }
    }
}
