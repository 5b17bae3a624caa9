using SetPiece.Platform;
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

    public void eventShootStart()
    {
    }

    public void reset()
    {
    }
}
