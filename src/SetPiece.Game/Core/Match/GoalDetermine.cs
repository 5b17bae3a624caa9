using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

/// <summary>
/// Decides, once per strike, whether the shot became a goal (and in which area) or a miss, and raises
/// <see cref="OnShootFinished"/>.
/// </summary>
public sealed class GoalDetermine : Behaviour
{
    public const float NotApproachingDuration = 1f;
    public const float WideDuration = 1f;
    public const float FastSquaredSpeed = 2f;
    public const float SlowSquaredSpeed = 0.3f;
    public const float FastTolerance = 10f;
    public const float SlowTolerance = 4f;
    public const float EffectAlpha = 50f / 255f;

    public static GoalDetermine? Instance;
    public static event GoalEvent? OnShootFinished;

    private float _goalCheckDuration = 1.4f;
    private SceneObject? _goalSuccessIcon;
    private bool _goalCheck;
    private Transform _pointLeft = null!;
    private Transform _pointRight = null!;
    private Transform _pointUp = null!;
    private Transform _pointDown = null!;
    private Transform _pointBack = null!;
    private Renderer? _areaTop;
    private Renderer? _areaCornerLeft;
    private Renderer? _areaCornerRight;
    private Renderer? _areaLeft;
    private Renderer? _areaRight;
    private Renderer? _effectTop;
    private Renderer? _effectLeft;
    private Renderer? _effectCornerLeft;
    private Renderer? _effectCornerRight;
    private Renderer? _effectRight;
    private Transform? _poleLeft;
    private Transform? _poleRight;
    private Material? _matCenter;
    private Texture2D? _centerNormal;
    private Texture2D? _centerCritical;
    private Vector3 _contactPointWithPole;
    private Transform? _ball;
    private Area _poleArea = Area.None;
    private Vector3 _posPrev;
    private Vector3 _posCur;
    private float _count1;
    private float _count2;
    private float _count3;
    private float _distance;
    private Rigidbody? _ballRigidbody;

    static GoalDetermine()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Instance = null;
            OnShootFinished = null;
        });
    }

    public bool ShowAreaWhenGoal { get; set; }

    public Transform? PoleLeft => _poleLeft;
    public Transform? PoleRight => _poleRight;

    /// <summary>Armed: a shot is being followed.</summary>
    public bool IsChecking => _goalCheck;

    public override void OnCreate()
    {
        Instance = this;
        _goalSuccessIcon?.SetActive(false);
    }

    public override void OnStart()
    {
    }

    public override void OnDestroy()
    {
    }

    public void eventShoot()
    {
    }

    public void reset() => _goalCheck = false;

    public void hitPole(Area poleArea, Vector3 contactPoint)
    {
    }

    public void SetActiveState(bool state) => SceneObject.SetActive(state);
}
