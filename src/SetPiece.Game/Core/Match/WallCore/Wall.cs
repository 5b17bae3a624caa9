/*
 * Builds the wall for a kick by moving bodies between a pool, _bodiesEditor, and the standing
 * wall, _bodies. SetWall returns the standing bodies to the pool, draws as many as angle and
 * distance call for, and lets Place line them up. The draw's pool indexes go into _wallConfig, and
 * the overload that takes a WallConfig follows such indexes instead of drawing. IsWall must be set
 * before the drawing SetWall, which otherwise hides the bodies and stops.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Dummy;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using SetPiece.Platform;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.WallCore;

/// <summary>
/// The defensive wall: sized by the kick's angle and distance, drawn at random from a pool of bodies and set side by
/// side 9 m in front of the ball, from the line to the near post inwards. The draw is recorded so it can be rebuilt.
/// </summary>
public sealed class Wall : Behaviour
{
    public const float BodySpacing = 0.6f;
    public const float DummyHeight = 0.22f;

    /// <summary>
    /// The pool. Drawing takes a body out of this list and into _bodies; ReturnBodiesToPool brings
    /// it back.
    /// </summary>
    private List<SceneObject> _bodiesEditor = new();
    private List<SceneObject> _bodies = new();
    private Transform? _poleLeft;
    private Transform? _poleRight;
    private SceneObject[] _dummiesEditor = [];
    private float _distanceFromBall = 9f;
    /// <summary>
    /// With the defaults of 5 and 6 the largest wall is 5, as the first band of both count methods
    /// takes the smaller of the two.
    /// </summary>
    private int _maxPlayersInWallCount = 5;
    private int _playerInWallCount = 6;
    private PawnController[] _pawnControllers = [];
    private DummyController[] _dummyControllers = [];
    private bool _isWall;
    private WallConfig _wallConfig = new(6);
    private ArcadeWallType _wallType = ArcadeWallType.Human;

    public static Wall? Share { get; private set; }

    static Wall()
    {
        Runtime.RegisterStaticReset(() => Share = null);
    }

    /// <summary>
    /// Switching on activates the pooled bodies too; the SetWall that follows turns off those that
    /// are not drawn.
    /// </summary>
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
    public IReadOnlyList<SceneObject> Pool => _bodiesEditor;
    public WallConfig WallConfig => _wallConfig;
    public ArcadeWallType WallType => _wallType;

    public override void OnCreate()
    {
        Share = this;
        _bodies = new List<SceneObject>();
        _wallConfig = new WallConfig(_playerInWallCount);
        _isWall = false;
        SetActiveWall(false);
    }

    public override void OnDestroy()
    {
        if (Share == this) Share = null;
    }

    public void SetActiveWall(bool active)
    {
        foreach (var body in _bodies)
            if (body.ActiveSelf != active) body.SetActive(active);
        foreach (var body in _bodiesEditor)
            if (body.ActiveSelf != active) body.SetActive(active);
        _wallConfig.IsActive = active;
    }

    /// <summary>
    /// Angle and distance each suggest a number and the larger wins. For a ball at (-10, 0, -20)
    /// the angle is about 26.6 degrees, giving 3, and the distance 20 gives 4, so four bodies
    /// stand. The configuration is made new first, so that it records this draw alone.
    /// </summary>
    public void SetWall(Vector3 ballPosition)
    {
        _wallConfig = new WallConfig(_playerInWallCount);
        if (_wallType == ArcadeWallType.Dummy) ResetDummyMovement();
        if (!_isWall)
        {
            SetActiveWall(false);
            return;
        }
        var angle = Angle(ballPosition);
        var count = Math.Max(GetPlayersInWallCountByAngle(MathF.Abs(angle)), GetPlayersInWallCountByDistance(MathF.Abs(ballPosition.Z)));
        ReturnBodiesToPool();
        ActivatePlayersInWall(count);
        Place(ballPosition, angle, raiseDummies: _wallType == ArcadeWallType.Dummy);
        _wallConfig.IsActive = true;
    }

    /// <summary>
    /// Builds the wall from recorded indexes. An inactive configuration just hides the bodies.
    /// Neither IsWall nor the wall type is consulted, and dummies are not raised.
    /// </summary>
    public void SetWall(Vector3 ballPosition, WallConfig wallConfig)
    {
        SetActiveWall(wallConfig.IsActive);
        if (!wallConfig.IsActive) return;
        var angle = Angle(ballPosition);
        ReturnBodiesToPool();
        ActivatePlayersInWall(wallConfig);
        Place(ballPosition, angle, raiseDummies: false);
    }

    public void SetWallType(ArcadeWallType wallType)
    {
        _wallType = wallType;
        if (wallType != ArcadeWallType.Dummy) return;
        foreach (var dummy in _dummyControllers) dummy.Initialize();
        // The standing wall's dummies are in the pool already: a new pool of every dummy, with none left in the wall.
        foreach (var body in _bodies) if (body.ActiveSelf) body.SetActive(false);
        _bodies.Clear();
        // A copy, because drawing removes entries from the pool and _dummiesEditor has to keep the
        // full set.
        _bodiesEditor = new List<SceneObject>(_dummiesEditor);
    }

    public void ResetDummyMovement()
    {
        foreach (var dummy in _dummyControllers) dummy.StopMovement();
    }

    public void ActivateDummyMovement()
    {
        foreach (var dummy in _dummyControllers) dummy.RunMovement();
    }

    public void SetWallUniform(int teamId)
    {
        var content = new PawnAppearance.ContentLookup();
        foreach (var pawn in _pawnControllers) pawn.SetTextures(teamId, ref content);
    }

    /// <summary>
    /// One configuration is drawn and given to all pawns, so the whole wall shares beard, boots,
    /// haircut and skin colour.
    /// </summary>
    public void SetWallAppearance()
    {
        var config = new PawnAppearanceConfig
        {
            HeadAppearanceType = PawnHeadAppearanceType.Custom,
            UniqueHeadIndex = 0,
            HaircutColorIndex = 0,
        };
        config.BeardIndex = new UniqueRandomStack(PawnAppearance.MaxBeardsIndex).GetIndex();
        config.BootsIndex = new UniqueRandomStack(PawnAppearance.MaxBootsIndex).GetIndex();
        config.HaircutIndex = new UniqueRandomStack(PawnAppearance.MaxHaircutsIndex).GetIndex();
        config.SkinColorIndex = new UniqueRandomStack(PawnAppearance.MaxSkinIndex).GetIndex();
        foreach (var pawn in _pawnControllers) pawn.SetAppearanceTextures(config);
    }

    public void SetLODLevel(int level)
    {
        foreach (var pawn in _pawnControllers) pawn.SetLODLevel(level);
    }

    public void SetSkinMeshRendererQuality(SkinQuality quality)
    {
        foreach (var pawn in _pawnControllers) pawn.SetAppearanceMeshQuality(quality);
    }

    public void SetWallAlpha(bool isFront)
    {
    }

    /// <summary>
    /// The wider the angle, the fewer the bodies. With a maximum of 5 the bands give 5, 4, 3, 2 and
    /// 1; a boundary belongs to the next band, so exactly 10 degrees gives 4.
    /// </summary>
    public int GetPlayersInWallCountByAngle(float angleAbs) =>
        angleAbs < 10f ? Math.Min(_maxPlayersInWallCount, _playerInWallCount)
        : angleAbs < 20f ? _maxPlayersInWallCount - 1
        : angleAbs < 30f ? _maxPlayersInWallCount - 2
        : angleAbs < 40f ? _maxPlayersInWallCount - 3
        : _maxPlayersInWallCount - 4;

    /// <summary>
    /// The same steps by distance along z: 15 gives 5, 25 gives 3, and 32 or more gives 1, with the
    /// default maximum.
    /// </summary>
    public int GetPlayersInWallCountByDistance(float distanceZ) =>
        distanceZ < 16f ? Math.Min(_maxPlayersInWallCount, _playerInWallCount)
        : distanceZ < 22f ? _maxPlayersInWallCount - 1
        : distanceZ < 28f ? _maxPlayersInWallCount - 2
        : distanceZ < 32f ? _maxPlayersInWallCount - 3
        : _maxPlayersInWallCount - 4;

    public void ActivatePlayersInWall(int count)
    {
        _bodies.Clear();
        // A pool smaller than the wall gives a smaller wall instead of failing.
        for (var n = 0; n < count && _bodiesEditor.Count > 0; n++)
        {
            var i = Rng.Range(0, _bodiesEditor.Count);
            // The index refers to the pool as it stands at this draw, already short of the bodies
            // drawn before. From A, B, C, D the indexes 1 and 1 give B and then C, so they have to
            // be followed in order.
            _wallConfig.AddPlayer(i);
            _bodies.Add(_bodiesEditor[i]);
            _bodiesEditor.RemoveAt(i);
        }
    }

    public void ActivatePlayersInWall(WallConfig wallConfig)
    {
        _bodies.Clear();
        for (var n = 0; n < wallConfig.Count; n++)
        {
            var i = wallConfig.PlayerIndexes[n];
            // The unsigned cast makes a negative index huge, so one comparison rejects both ends
            // of the range. A rejected index is passed over without a substitute, and the wall is
            // one body smaller.
            if ((uint)i >= (uint)_bodiesEditor.Count) continue;
            _bodies.Add(_bodiesEditor[i]);
            _bodiesEditor.RemoveAt(i);
        }
    }

    /// <summary>Degrees between the pitch's long axis and the line from the ball to the goal's middle; positive at negative x.</summary>
    public static float Angle(Vector3 ballPosition)
    {
        // The goal's middle is the origin, so the negated ball position points at it. A ball at
        // the origin has no direction and gets 0. For (-10, 0, -20) the direction lies at about
        // 63.4 degrees, which leaves 26.6.
        var toGoal = -ballPosition;
        if (toGoal.LengthSquared() < 1e-12f) return 0f;
        var n = Vector3.Normalize(toGoal);
        return 90f - MathF.Atan2(n.Z, n.X) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// The Contains test keeps a body from entering the pool twice, which would let it be drawn
    /// twice for one wall. Bodies go to the end of the list, and the pool is then switched off as a
    /// whole.
    /// </summary>
    private void ReturnBodiesToPool()
    {
        foreach (var body in _bodies)
            if (!_bodiesEditor.Contains(body)) _bodiesEditor.Add(body);
        _bodies.Clear();
        foreach (var body in _bodiesEditor)
            if (body.ActiveSelf) body.SetActive(false);
    }

    /// <summary>
    /// Follows the line from the ball to the near post up to the plane _distanceFromBall ahead,
    /// then sets the bodies from there towards the middle. With a ball at (-10, 0, -20) and a post
    /// at (-4, 0, 0), the line crosses z = -11 at x = -7.3; the bodies stand at -6.7, -6.1 and so
    /// on. An angle of 0 uses the right post.
    /// </summary>
    private void Place(Vector3 ballPosition, float angle, bool raiseDummies)
    {
        var left = angle > 0f;
        var post = left ? _poleLeft : _poleRight;
        var postPosition = post?.Position ?? Vector3.Zero;
        var v = postPosition - ballPosition;
        // A ball on the post itself has no direction to it, so straight ahead is taken.
        v = v.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(v);
        var planeZ = ballPosition.Z + _distanceFromBall;
        // A line almost parallel to the plane would give an enormous t; 0 starts the wall from the
        // ball's own x instead.
        var t = MathF.Abs(v.Z) < 1e-6f ? 0f : (planeZ - ballPosition.Z) / v.Z;
        var p = ballPosition + v * t;
        p.Y = 0f;
        p.Z = planeZ;
        var step = left ? BodySpacing : -BodySpacing;
        foreach (var body in _bodies)
        {
            p.X += step;
            // The with expression raises a copy, so p stays at ground height for the next body.
            body.Transform.Position = raiseDummies ? p with { Y = DummyHeight } : p;
            body.SetActive(true);
        }
    }
}
