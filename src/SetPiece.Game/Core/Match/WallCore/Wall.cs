using System.Numerics;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Platform;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.WallCore;

// Stand-in: the defensive wall's live set-up (size by angle and distance, bodies 9 m in front of the ball from the
// near post inwards) with the switches and forwarding the referee uses; no dummies, no rebuild from a record.
public sealed class Wall : Behaviour
{
    private const float BodySpacing = 0.6f;

    private List<SceneObject> _bodiesEditor = new();
    private List<SceneObject> _bodies = new();
    private Transform? _poleLeft;
    private Transform? _poleRight;
    private float _distanceFromBall = 9f;
    private int _maxPlayersInWallCount = 5;
    private int _playerInWallCount = 6;
    private PawnController[] _pawnControllers = Array.Empty<PawnController>();
    private bool _isWall;

    public static Wall? Share { get; private set; }

    static Wall()
    {
        Runtime.RegisterStaticReset(() => Share = null);
    }

    public bool IsWall
    {
        get => _isWall;
        set
        {
            _isWall = value;
            SetActiveWall(value);
        }
    }

    public IReadOnlyList<SceneObject> Bodies => _bodies;

    public override void OnCreate()
    {
        Share = this;
        _bodies = new List<SceneObject>();
        _isWall = false;
        SetActiveWall(false);
    }

    public override void OnDestroy()
    {
        if (Share == this) Share = null;
    }

    public void SetActiveWall(bool active)
    {
        foreach (var body in _bodies) body.SetActive(active);
        foreach (var body in _bodiesEditor) body.SetActive(active);
    }

    public void SetWall(Vector3 ballPosition)
    {
        if (!_isWall)
        {
            SetActiveWall(false);
            return;
        }
        var toGoal = new Vector3(-ballPosition.X, 0f, -ballPosition.Z);
        var n = toGoal.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(toGoal);
        var angle = 90f - MathF.Atan2(n.Z, n.X) * Mathf.Rad2Deg;
        var count = Math.Max(GetPlayersInWallCountByAngle(MathF.Abs(angle)), GetPlayersInWallCountByDistance(MathF.Abs(ballPosition.Z)));

        _bodiesEditor.AddRange(_bodies);
        foreach (var body in _bodiesEditor) body.SetActive(false);
        _bodies.Clear();
        for (var i = 0; i < count && _bodiesEditor.Count > 0; i++)
        {
            var index = Rng.Range(0, _bodiesEditor.Count);
            _bodies.Add(_bodiesEditor[index]);
            _bodiesEditor.RemoveAt(index);
        }

        var post = angle > 0f ? _poleLeft : _poleRight;
        var postPosition = post?.Position ?? new Vector3(angle > 0f ? -3.66f : 3.66f, 0f, 0f);
        var v = postPosition - ballPosition;
        v = v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
        var planeZ = ballPosition.Z + _distanceFromBall;
        var t = MathF.Abs(v.Z) < 1e-6f ? 0f : (planeZ - ballPosition.Z) / v.Z;
        var p = ballPosition + v * t;
        p.Y = 0f;
        var step = angle > 0f ? BodySpacing : -BodySpacing;
        foreach (var body in _bodies)
        {
            p.X += step;
            body.Transform.Position = new Vector3(p.X, body.Transform.Position.Y, planeZ);
            body.SetActive(true);
        }
    }

    public int GetPlayersInWallCountByAngle(float angleAbs) =>
        angleAbs < 10f ? Math.Min(_maxPlayersInWallCount, _playerInWallCount)
        : angleAbs < 20f ? _maxPlayersInWallCount - 1
        : angleAbs < 30f ? _maxPlayersInWallCount - 2
        : angleAbs < 40f ? _maxPlayersInWallCount - 3
        : _maxPlayersInWallCount - 4;

    public int GetPlayersInWallCountByDistance(float distanceZ) =>
        distanceZ < 16f ? Math.Min(_maxPlayersInWallCount, _playerInWallCount)
        : distanceZ < 22f ? _maxPlayersInWallCount - 1
        : distanceZ < 28f ? _maxPlayersInWallCount - 2
        : distanceZ < 32f ? _maxPlayersInWallCount - 3
        : _maxPlayersInWallCount - 4;

    public void SetWallUniform(int teamId)
    {
        foreach (var pawn in _pawnControllers) pawn.SetTextures(teamId);
    }

    public void SetLODLevel(int level)
    {
        foreach (var pawn in _pawnControllers) pawn.SetLODLevel(level);
    }

    public void SetSkinMeshRendererQuality(SkinQuality quality)
    {
        foreach (var pawn in _pawnControllers) pawn.SetAppearanceMeshQuality(quality);
    }
}
