/*
 * Follows a swipe from touch to strike. OnFrame feeds HandleMobileInput, which opens a swipe near
 * the ball, stores its points and measures its speed; a long enough swipe gives a direction on the
 * pitch, and CalculcateStrikeData turns speed, length and bend into force and spin. Player and
 * computer strikes meet in DoPassiveStrike, whose routine waits for the kicker, raises
 * OnStrikeStarted and strikes the ball. A camera must be chosen before swipes are accepted, and
 * after a player's strike Reset or StrikeIsAllowed has to permit the next.
 */
using System.Collections;
using System.Numerics;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Input;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;
using Input = SetPiece.Platform.Input.Input;
using Screen = SetPiece.Platform.Input.Screen;

namespace Assets.Content.Scripts.Core.Match.StrikeLogic;

/// <summary>
/// Turns the player's swipe into a strike and starts every strike of the match, the computer's included
/// (through <see cref="DoPassiveStrike"/>).
/// </summary>
public sealed class StrikeController : Behaviour
{
    public const int SpeedMultiplayer = 5;
    public const float MinimumStrikeDirectionZ = 1.0f;
    public const string AssetStrikeError = "Asset strike (Shoot and ShootAI scripts are broken and disabled!";

    private const float RayLength = 100f;

    public static StrikeController? Instance;

    public event Action? OnStrikeStarted;

    private StrikeMode _strikeMode = StrikeMode.Freekick;
    private SwipeVisualizer? _swipeVisualizer;
    private PawnController? _pawnController;
    private Camera? _freekickCamera;
    private Camera? _driblingCamera;
    private bool _learningIsActive;
    /// <summary>
    /// Scene values given as fractions of the screen height, as are the two swipe speeds below;
    /// Initialize turns them into pixels.
    /// </summary>
    private float _strikeLength;
    private float _minForceMultiplier;
    private float _minSwipeSpeed;
    private float _maxSwipeSpeed;
    private BallController _ball = null!;
    private int controllerLayer = Physics.AllLayers;
    private Transform? _goalTransform;
    private Vector2 _strikeForce;
    private float _normalForceDistance = 11f;
    private float _verticalForce;
    private float _maxSpinForce;
    private float _strikeDelay = 1f;
    private Camera? _currentCamera;
    private float _screenHeight;
    private float _swipeStartTime;
    private float _swipeSpeed;
    private float _swipeLength;
    private Vector3 _strikeDirection;
    private Vector3 _lastTouchPos;
    private bool _canStrike;
    private bool _swipeStarted;
    private readonly List<Vector2> _swipePositions = new();
    private StrikeData? _lastStrikeData;
    private float _swipeZoneFactorY;
    private float _swipeZoneFactorX;

    static StrikeController()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public BallController Ball => _ball;
    public PawnController? PawnController => _pawnController;
    public SwipeVisualizer? SwipeVisualizer => _swipeVisualizer;
    public Camera? CurrentCamera => _currentCamera;
    public StrikeData? StrikeData => _lastStrikeData;

    public StrikeMode StrikeMode
    {
        get => _strikeMode;
        set => _strikeMode = value;
    }

    public bool StrikeIsAllowed
    {
        get => _canStrike;
        set => _canStrike = value;
    }

    /// <summary>The last strike's ball speed as shown: 5 times the whole part of its force's length.</summary>
    public int StrikeBallSpeed => _lastStrikeData is null ? 0 : SpeedMultiplayer * (int)((Vector3)_lastStrikeData.Force).Length();

    /// <summary>The open swipe's stored points, in order (the touch-down point is never stored).</summary>
    public IReadOnlyList<Vector2> SwipePositions => _swipePositions;

    public float SwipeLength => _swipeLength;
    public float SwipeSpeed => _swipeSpeed;

    // The tuning, in pixels where the scene gives fractions of the screen height; read by the swipe bot.
    public float StrikeLengthPixels => _strikeLength;
    public float MinSwipeSpeedPixels => _minSwipeSpeed;
    public float MaxSwipeSpeedPixels => _maxSwipeSpeed;
    public float MinForceMultiplier => _minForceMultiplier;
    public Vector2 BaseStrikeForce => _strikeForce;
    public float VerticalForce => _verticalForce;
    public float MaxSpinForce => _maxSpinForce;
    public float StrikeDelay => _strikeDelay;
    public int ControllerLayer => controllerLayer;

    public override void OnCreate() => Initialize();

    private void Initialize()
    {
        Instance = this;
        // The ball is required and must be assigned before creation; the kicker and the swipe
        // visualizer may be missing.
        _ball.Initialize();
        _pawnController?.Initialize();
        _swipeVisualizer?.Initialize();
        _screenHeight = Screen.Height;
        // Half-sizes of the zone around the ball where a swipe may begin: on a screen 1000 pixels
        // high it reaches 100 pixels above and below the ball.
        _swipeZoneFactorY = Screen.Height * 0.1f;
        _swipeZoneFactorX = Screen.Width * 0.08f;
        // These three are scaled in place, so a second run on the same instance would multiply
        // them by the height again.
        _minSwipeSpeed *= _screenHeight;
        _maxSwipeSpeed *= _screenHeight;
        _strikeLength *= _screenHeight;
        StrikeLearningSystem.LoadStrikeDatabase();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Reset() => _canStrike = true;

    public void SetFreekickCamera() => _currentCamera = _freekickCamera;

    public void SetDriblingCamera() => _currentCamera = _driblingCamera;

    public override void OnFrame()
    {
        if (_canStrike) HandleMobileInput();
    }

    private void HandleMobileInput()
    {
        var count = Input.TouchCount;
        // With two fingers down the later touch is followed; with three or more the input is
        // ignored.
        if (count is 0 or > 2) return;
        var touch = Input.GetTouch(count - 1);
        var position = new Vector3(touch.Position, 0f);
        if (touch.Phase == TouchPhase.Began)
        {
            if (!SwipeIsAllowed(touch.Position)) return;
            StartSwipe();
            // The touch-down point only serves to measure the first stretch. The stored points
            // begin with the first move.
            _lastTouchPos = position;
            _swipeStarted = true;
            return;
        }
        // A touch that began outside the ball's zone is ignored until a new one begins.
        if (!_swipeStarted) return;

        var released = touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
        // A swipe ends when it is released after reaching the strike length, or without a release
        // once it is longer than two screen heights.
        if ((_swipeLength >= _strikeLength && released) || _swipeLength > 2f * _screenHeight)
        {
            // The direction is not normalised here, so the swipe must cover more than one unit of
            // pitch towards the goal. A refused swipe leaves _canStrike set, and the player can
            // try again.
            if (GetStrikeDirection(out _strikeDirection) && _strikeDirection.Z > MinimumStrikeDirectionZ)
            {
                Log.Info($"Strike direction {_strikeDirection}");
                DoStrike();
                ClearTrail();
                _canStrike = false;
                _swipeStarted = false;
            }
            if (_strikeDirection.Z < MinimumStrikeDirectionZ) ClearTrail();
            return;
        }
        // A finger held still adds no length, but the time runs on, so a pause lowers the speed
        // and weakens the strike.
        CalculateSwipeSpeed(Vector3.Distance(_lastTouchPos, position));
        VisualizeSwipeSpeed();
        if (touch.Phase == TouchPhase.Moved)
        {
            _swipePositions.Add(touch.Position);
            _lastTouchPos = position;
        }
    }

    private void StartSwipe()
    {
        _swipePositions.Clear();
        _swipeStartTime = GameTime.Time;
        _swipeLength = 0f;
    }

    private void ClearTrail()
    {
        if (_swipeVisualizer.Alive()) _swipeVisualizer!.StartRoutine(_swipeVisualizer.ClearSwipe());
    }

    /// <summary>Whether a touch at <paramref name="p"/> lies close enough to the ball's image to open a swipe.</summary>
    public bool SwipeIsAllowed(Vector2 p)
    {
        // Without a current camera the ball has no place on the screen, so no swipe can start.
        if (!_currentCamera.Alive()) return false;
        var ball = _currentCamera!.WorldToScreenPoint(_ball.ThisTransform.Position);
        return MathF.Abs(ball.Y - p.Y) < _swipeZoneFactorY && MathF.Abs(ball.X - p.X) < _swipeZoneFactorX;
    }

    private void CalculateSwipeSpeed(float delta)
    {
        _swipeLength += delta;
        var elapsed = GameTime.Time - _swipeStartTime;
        // No game time has passed (a swipe begun while paused): as fast as allowed, so no length counts.
        _swipeSpeed = elapsed > 0f ? _swipeLength / elapsed : float.PositiveInfinity;
        if (_swipeSpeed > _maxSwipeSpeed)
        {
            _swipeSpeed = _maxSwipeSpeed;
            // Cuts the length to what the top speed allows, so a flick cannot reach the strike
            // length at once: 500 pixels in 0.1 seconds with a top speed of 2000 count as 200.
            // Later stretches are added to the cut value.
            _swipeLength = elapsed * _maxSwipeSpeed;
        }
    }

    private void VisualizeSwipeSpeed()
    {
        if (!_swipeVisualizer.Alive()) return;
        // 0 at the lowest swipe speed and 1 at the highest, the same scale that sets the strike's
        // speed factor.
        var t = (_swipeSpeed - _minSwipeSpeed) / (_maxSwipeSpeed - _minSwipeSpeed);
        var start = Color.Lerp(_swipeVisualizer!.SlowSwipe, _swipeVisualizer.FastSwipe, t);
        var end = Color.Lerp(_swipeVisualizer.SlowSwipeEnd, _swipeVisualizer.FastSwipeEnd, t);
        _swipeVisualizer.SetColors(start, end);
    }

    private bool GetStrikeDirection(out Vector3 direction)
    {
        direction = Vector3.Zero;
        if (_swipePositions.Count == 0) return false;
        var from = _swipePositions[0];
        var to = _swipePositions[^1];
        // Only the first leg sets the direction, so that a later bend becomes curl instead of
        // turning the shot. With a strike length of 100 and points 40, 90 and 130 pixels from the
        // first, the one at 130 is taken; if none is far enough, the last point serves.
        foreach (var point in _swipePositions)
        {
            if (Vector2.Distance(from, point) > _strikeLength)
            {
                to = point;
                break;
            }
        }
        return CalculateDirection(from, to, out direction);
    }

    private bool CalculateDirection(Vector2 from, Vector2 to, out Vector3 direction)
    {
        direction = Vector3.Zero;
        if (!_currentCamera.Alive()) return false;
        // Both screen points are projected onto the colliders of the controller's layers, up to
        // 100 units away. A miss on either gives no direction and so no strike.
        if (!Physics.Raycast(_currentCamera!.ScreenPointToRay(from), out var first, RayLength, controllerLayer)) return false;
        direction = first.Point;
        if (!Physics.Raycast(_currentCamera.ScreenPointToRay(to), out var second, RayLength, controllerLayer)) return false;
        direction = second.Point - first.Point;
        // Drops any height difference between the two hits; the lift comes from the force alone.
        direction.Y = 0f;
        return true;
    }

    private void DoStrike()
    {
        var strike = CalculcateStrikeData();
        _lastStrikeData = strike;
        // Learned before the strike starts, while the ball still lies on the spot that the strike
        // belongs to.
        if (_learningIsActive)
            StrikeLearningSystem.LearnStrike(_ball.ThisTransform.Position, strike, Wall.Share.Alive() && Wall.Share!.IsWall);
        DoPassiveStrike(strike.StrikeDirection, strike.Force, strike.SpinForce, strike.SpinAngle);
    }

    private StrikeData CalculcateStrikeData()
    {
        // The lower bound keeps a slow swipe from giving no force, and the upper one caps it at
        // full strength.
        var speedFactor = Mathf.Clamp((_swipeSpeed - _minSwipeSpeed) / (_maxSwipeSpeed - _minSwipeSpeed), _minForceMultiplier, 1f);
        var room = GetFromBallToTargetScreenDistance();
        var straight = Vector2.Distance(_swipePositions[0], _swipePositions[^1]);
        // Compares the straight line of the swipe with the screen space above the ball: with the
        // ball at 200 on a screen 1000 high, the room is 800 and a line of 400 gives 0.5.
        var lengthFactor = Mathf.Clamp(straight / room, _minForceMultiplier, 1f);
        GetSpinForce(out var spinForce, out var spinAngle);
        return new StrikeData
        {
            StrikeDirection = _strikeDirection,
            Force = StrikeForce(_strikeForce, _verticalForce, speedFactor, lengthFactor, DistanceMultiplier()),
            SpinForce = spinForce,
            SpinAngle = spinAngle,
        };
    }

    /// <summary>
    /// The strike's two impulses (along its direction, upward) for a swipe's speed and length factors and the ball's
    /// distance multiplier: the one reading of a swipe's force, for anything that plans a swipe too.
    /// </summary>
    public static Vector3 StrikeForce(Vector2 strikeForce, float verticalForce, float speedFactor, float lengthFactor, float distance) =>
        new(strikeForce.X * speedFactor * distance, strikeForce.Y * speedFactor * distance + lengthFactor * verticalForce, 0f);

    private float GetFromBallToTargetScreenDistance() =>
        _screenHeight - _currentCamera!.WorldToScreenPoint(_ball.ThisTransform.Position).Y;

    /// <summary>ln(d) / ln(11) for the ball's distance d to the goal: 1 at 11 units.</summary>
    public float DistanceMultiplier()
    {
        // Grows slowly with distance, so 22 units give about 1.29 and not 2. Without a goal the
        // normal distance is used, which gives 1.
        var d = _goalTransform.Alive() ? Vector3.Distance(_ball.ThisTransform.Position, _goalTransform!.Position) : _normalForceDistance;
        return MathF.Log(d) / MathF.Log(_normalForceDistance);
    }

    private void GetSpinForce(out float spinForce, out Quaternion spinAngle)
    {
        var start = _swipePositions[0];
        // The first leg runs from the start to the first point beyond the strike length, or to the
        // last point when the swipe never gets that far.
        var a = _swipePositions[^1] - start;
        foreach (var point in _swipePositions)
        {
            if (Vector2.Distance(start, point) > _strikeLength)
            {
                a = point - start;
                break;
            }
        }
        var end = _swipePositions[^1];
        // The last leg is looked for backwards from the end in the same way; the fallback is the
        // stretch between the last two points.
        var back = _swipePositions.Count >= 2 ? _swipePositions[^2] : end;
        for (var i = _swipePositions.Count - 1; i >= 0; i--)
        {
            if (Vector2.Distance(end, _swipePositions[i]) > _strikeLength)
            {
                back = _swipePositions[i];
                break;
            }
        }
        var b = end - back;
        var e = CounterClockwiseAngle(a, b);
        // Folds the angle into a share of a quarter turn: 45 degrees gives 0.5 to the left and 330
        // gives 30 / 90, a third, to the right. Anything from 90 to 270 gives the full share, and
        // exactly 180 counts as a left bend.
        var share = e switch
        {
            < 90f => e / 90f,
            > 270f => (360f - e) / 90f,
            _ => 1f,
        };
        (spinForce, spinAngle) = Spin(_maxSpinForce, share, e > 180f);
    }

    /// <summary>
    /// The curl of a swipe whose last leg bends <paramref name="share"/> of a quarter turn (0 to 1, a quarter turn or
    /// more giving the most) from its first: its force, and the quarter turn that sends it to the right of the travel
    /// for a clockwise bend, to the left otherwise. The one reading of a swipe's curl, for anything that plans one too.
    /// </summary>
    public static (float Force, Quaternion Angle) Spin(float maxSpinForce, float share, bool clockwise) =>
        (Mathf.Clamp01(share) * maxSpinForce, Quat.AngleAxis(clockwise ? 90f : -90f, Vec3.Up));

    /// <summary>The counter-clockwise angle on the screen (x right, y up) that turns a into b, from 0 up to 360.</summary>
    public static float CounterClockwiseAngle(Vector2 a, Vector2 b)
    {
        // The cross product gives the sign and the dot product the quadrant. From (0, 1) to (1, 0)
        // they are -1 and 0, so the angle is -90 and becomes 270, a clockwise quarter turn.
        var angle = MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * Mathf.Rad2Deg;
        if (angle < 0f) angle += 360f;
        // A tiny negative angle can round up to 360 when 360 is added; it is returned as 0 to keep
        // the range below 360.
        return angle >= 360f ? 0f : angle;
    }

    public void DoPassiveStrike(Vector3 direction, Vector3 force, float spinForce, Quaternion spinAngle)
    {
        // Spin left over from rolling is removed, so the curl comes from the strike alone.
        _ball.SetAngularVelocityZero();
        StartRoutine(StrikeRoutine(direction, force, spinForce, spinAngle));
    }

    private IEnumerator StrikeRoutine(Vector3 direction, Vector3 force, float spinForce, Quaternion spinAngle)
    {
        // Only a free kick plays the kicker's run and waits for it; in other modes the ball is
        // struck without that delay.
        if (_strikeMode == StrikeMode.Freekick)
        {
            _pawnController?.DoShoot();
            yield return Wait.Seconds(_strikeDelay);
        }
        // Raised before the impulses, so that SlowMotion has counted the strike and the kick sound
        // is started before the ball moves.
        OnStrikeStarted?.Invoke();
        _ball.Strike(new StrikeData(direction.X, direction.Y, direction.Z, force.X, force.Y, force.Z,
            spinForce, spinAngle.X, spinAngle.Y, spinAngle.Z, spinAngle.W));
    }

    /// <summary>The computer's strike: the learned strike for the ball's spot, the wall and the level, played unchanged.</summary>
    public void RunLearnedStrike(int level)
    {
        var wall = Wall.Share.Alive() && Wall.Share!.IsWall;
        var strike = StrikeLearningSystem.GetStrikeData(_ball.ThisTransform.Position, wall, level);
        // Without a learned strike nothing moves, and StrikeData keeps the previous strike.
        if (strike is null)
        {
            Log.Warning($"[{nameof(StrikeController)}] no learned strike for level {level}: the computer does not shoot");
            return;
        }
        _lastStrikeData = strike;
        DoPassiveStrike(strike.StrikeDirection, strike.Force, strike.SpinForce, strike.SpinAngle);
    }

    /// <summary>
    /// Starts no strike and ignores both levels; it only writes the error.
    /// </summary>
    public void RunAssetStrike(float curveLevel, float difficultyShootLevel) => GameLogger.WriteError(AssetStrikeError);

    /// <summary>
    /// The counterpart of the load in Initialize: strikes learned since then are handed over for
    /// saving here.
    /// </summary>
    public void Finilize() => StrikeLearningSystem.SaveStrikeDatabase();
}
