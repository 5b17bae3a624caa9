using System.Numerics;
using SetPiece.Platform.Input;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Services;

/// <summary>
/// The on-screen joystick, read from the touches each frame while its object is active. A finger that lands on the
/// stick (within <see cref="Radius"/> of <see cref="Center"/>) grabs it; with <see cref="MoveToGestureStartLocation"/>
/// a finger landing anywhere in the area grabs it and the stick recentres there. While held it reports its direction
/// every frame, each component from -1 to 1 (the length at most 1); letting go reports zero once.
/// </summary>
public sealed class Joystick : Behaviour
{
    private Vector2? _center;
    private float _radius = 150f;
    private Vector2 _origin;
    private int _finger = -1;
    private bool _active = true;

    /// <summary>Where the stick rests, in screen pixels from the bottom-left; a quarter across and a fifth up unless set.</summary>
    public Vector2 Center
    {
        get
        {
            if (_center is { } center) return center;
            var input = SceneObject.Runtime.GetSystem<InputSystem>();
            return new Vector2(input.ScreenWidth * 0.25f, input.ScreenHeight * 0.2f);
        }
        set => _center = value;
    }

    /// <summary>Pixels of finger travel for a full push.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Error($"[Joystick][Radius]ERROR: refused {value} on '{Name}'");
                return;
            }
            _radius = value;
        }
    }

    /// <summary>Pushes shorter than this share of a full push count as none.</summary>
    public float DeadZone { get; set; }

    /// <summary>A finger landing anywhere in the area grabs the stick, which recentres where it landed.</summary>
    public bool MoveToGestureStartLocation { get; set; }

    /// <summary>The screen area (pixels) in which a landing finger may grab the stick; the whole screen unless set.</summary>
    public Vector2 AreaMin { get; set; } = Vector2.Zero;
    public Vector2 AreaMax { get; set; } = new(float.PositiveInfinity, float.PositiveInfinity);

    public bool IsActive => _active;
    public bool IsTouched => _finger >= 0;

    /// <summary>The last reported direction.</summary>
    public Vector2 Direction { get; private set; }

    /// <summary>Where the stick's centre is now (the landing point when it recentres).</summary>
    public Vector2 Origin => _finger >= 0 ? _origin : Center;

    /// <summary>A finger grabbed the stick.</summary>
    public event Action? Touched;

    /// <summary>The direction, every frame the stick is held and once (zero) when it is let go.</summary>
    public event Action<Vector2>? Moved;

    public event Action? Released;

    public void Activate() => _active = true;

    /// <summary>Stops reading touches; a held stick is let go at once.</summary>
    public void Deactivate()
    {
        _active = false;
        Let();
    }

    public override void OnDisable() => Let();

    protected internal override void OnCloned(Component original)
    {
        _finger = -1;
        Direction = Vector2.Zero;
        Touched = null;
        Moved = null;
        Released = null;
    }

    public override void OnFrame()
    {
        if (!_active) return;
        var touches = SceneObject.Runtime.GetSystem<InputSystem>().Touches;
        if (_finger < 0)
        {
            foreach (var touch in touches)
            {
                if (touch.Phase != TouchPhase.Began || !Grabs(touch.Position)) continue;
                _finger = touch.FingerId;
                _origin = MoveToGestureStartLocation ? touch.Position : Center;
                Touched?.Invoke();
                if (_finger >= 0) Report(touch.Position);
                return;
            }
            return;
        }
        foreach (var touch in touches)
        {
            if (touch.FingerId != _finger) continue;
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled) break;
            Report(touch.Position);
            return;
        }
        Let();
    }

    private bool Grabs(Vector2 p)
    {
        if (p.X < AreaMin.X || p.Y < AreaMin.Y || p.X > AreaMax.X || p.Y > AreaMax.Y) return false;
        return MoveToGestureStartLocation || Vector2.Distance(p, Center) <= _radius;
    }

    private void Report(Vector2 finger)
    {
        var d = (finger - _origin) / _radius;
        var length = d.Length();
        if (length > 1f) d /= length;
        if (length < DeadZone) d = Vector2.Zero;
        Direction = d;
        Moved?.Invoke(d);
    }

    private void Let()
    {
        if (_finger < 0) return;
        _finger = -1;
        Direction = Vector2.Zero;
        Moved?.Invoke(Vector2.Zero);
        Released?.Invoke();
    }
}
