/*
 * Decides at each strike whether that strike may be slowed, then watches the ball's distance on
 * every physics step. eventShootStart sets _slowMotion, and OnPhysicsStep turns the effect on once
 * the ball is in range and holds it for a limited real time. _slowMotionActive stays set after
 * that time is up, so the effect cannot start twice before reset is called.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform;
using SetPiece.Platform.Timing;
using SetPiece.Platform.Scenes;

/// <summary>Slows the game down when the ball of every few strikes comes near the goal's middle (this object, at the origin).</summary>
public sealed class SlowMotion : Behaviour
{
    public const string SometimesMode = "Sometimes";

    public static SlowMotion? share;

    private bool _slowMotion;
    private float _slowMotionRange = 3f;
    private float _slowMotionTimeScale = 0.1f;
    private Transform _cachedTrans = null!;
    private float _slowMotionTime = 6f;
    private float _slowMotionTimeCount;
    private bool _slowMotionActive;
    private int _count;
    private string _mode = SometimesMode;
    private int _slowMotionAfterCount = 4;
    private Transform? _ball;
    /// <summary>
    /// Remembers the controller subscribed to, so that OnDestroy leaves that same one even if
    /// Instance has changed.
    /// </summary>
    private StrikeController? _subscribedTo;

    static SlowMotion()
    {
        Runtime.RegisterStaticReset(() => share = null);
    }

    public bool IsSlowMotionStrike => _slowMotion;
    public bool IsActive => _slowMotionActive;

    public override void OnCreate()
    {
        share = this;
        _mode = SometimesMode;
        _cachedTrans = Transform;
        _cachedTrans.Position = System.Numerics.Vector3.Zero;
    }

    public override void OnStart()
    {
        if (StrikeController.Instance is { } strike)
        {
            _ball = strike.Ball.ThisTransform;
            _subscribedTo = strike;
            strike.OnStrikeStarted += eventShootStart;
        }
        Shoot.EventShoot += eventShootStart;
    }

    public override void OnDestroy()
    {
        if (_subscribedTo is not null) _subscribedTo.OnStrikeStarted -= eventShootStart;
        Shoot.EventShoot -= eventShootStart;
        if (share == this) share = null;
    }

    public void eventShootStart()
    {
        _count++;
        // Zero means that each strike is slowed, and returning here also avoids the division by
        // zero below.
        if (_slowMotionAfterCount == 0)
        {
            _count = 0;
            _slowMotion = true;
            return;
        }
        if (_mode == SometimesMode)
        {
            // With 4, strikes one to three give 0 and stay at normal speed; the fourth gives 4 / 4
            // = 1, is slowed, and the remainder puts the count back to 0.
            _slowMotion = _count / _slowMotionAfterCount == 1;
            _count %= _slowMotionAfterCount;
        }
    }

    public override void OnPhysicsStep()
    {
        // Full speed is restored at each step and lowered again below, so the slowdown ends by
        // itself when the time is used up.
        GameTime.TimeScale = 1f;
        if (!_slowMotion) return;
        if (!_slowMotionActive)
        {
            if (_ball is null || Vector3.Distance(_ball.Position, _cachedTrans.Position) >= _slowMotionRange) return;
            _slowMotionTimeCount = 0f;
            _slowMotionActive = true;
        }
        if (_slowMotionTimeCount < _slowMotionTime)
        {
            // The step's real length: game time runs at the slowed scale.
            _slowMotionTimeCount += GameTime.DeltaTime / _slowMotionTimeScale;
            GameTime.TimeScale = _slowMotionTimeScale;
        }
    }

    /// <summary>
    /// Leaves _slowMotion and the count alone, so a replay of a slowed strike can be slowed again.
    /// </summary>
    public void reset()
    {
        _slowMotionActive = false;
        Enabled = true;
        GameTime.TimeScale = 1f;
    }
}
