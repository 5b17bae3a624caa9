using System.Numerics;
using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Input;

/// <summary>A point of a touch path: where the finger is, in real seconds from the moment it lands.</summary>
public readonly record struct TouchPoint(float Time, Vector2 Position);

/// <summary>
/// Input written by a test or the bot: fingers pressed, moved and lifted by hand, swipes given as timed
/// touch paths (turned into touches frame by frame), pointer buttons and keys.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public TouchPoint[]? Path;
        public float Delay;
        public double? StartAt;
        public int Segment;
        public bool Reported;
        public bool ReleaseAsked;
        public bool CancelAsked;
    }

    private readonly List<Finger> _fingers = new();

    /// <summary>The input system reading this source; its screen bounds the swipes. Unowned, the current screen does.</summary>
    internal InputSystem? Owner { get; init; }

    private int ScreenWidth => Owner?.ScreenWidth ?? Screen.Width;
    private int ScreenHeight => Owner?.ScreenHeight ?? Screen.Height;
    private readonly bool[] _heldKeys = new bool[InputSample.KeyCount];
    private readonly bool[] _tappedKeys = new bool[InputSample.KeyCount];
    private Vector2? _pointerMovedTo;
    private int _heldButtons;
    private int _clickedButtons;

    /// <summary>Whether any finger is still scripted (waiting to land or on the screen).</summary>
    public bool Busy => _fingers.Count > 0;

    /// <summary>Whether this finger is still waiting to land or on the screen.</summary>
    public bool IsActive(int finger) => Find(finger) is not null;

    /// <summary>Puts a finger down at the next frame; it stays until <see cref="Release"/>. Gives its id.</summary>
    public int Press(Vector2 position)
    {
        var f = new Finger { Id = FreeId(), Position = position };
        _fingers.Add(f);
        return f.Id;
    }

    public void Move(int finger, Vector2 position)
    {
        var f = Find(finger);
        if (f is null || f.Path is not null)
        {
            Log.Warning($"[ScriptedInput][Move] finger {finger} is not pressed by hand; ignored");
            return;
        }
        f.Position = position;
    }

    /// <summary>Lifts a finger; one that has not been seen down yet is seen down for one frame first.</summary>
    public void Release(int finger)
    {
        var f = Find(finger);
        if (f is null || f.Path is not null)
        {
            Log.Warning($"[ScriptedInput][Release] finger {finger} is not pressed by hand; ignored");
            return;
        }
        f.ReleaseAsked = true;
    }

    /// <summary>The system takes the finger away: its touch ends with the phase Cancelled.</summary>
    public void Cancel(int finger)
    {
        var f = Find(finger);
        if (f is not null) f.CancelAsked = true;
    }

    public void CancelAll()
    {
        foreach (var f in _fingers) f.CancelAsked = true;
    }

    /// <summary>
    /// Queues a swipe: the finger lands on the first point at the first frame after <paramref name="delay"/>
    /// real seconds, follows the path in a straight line between points, and lifts at the last point in the
    /// first frame at or after its time. Gives the finger's id, or -1 (with an error line) for a path that
    /// is empty, not finite, or goes back in time.
    /// </summary>
    public int Swipe(IReadOnlyList<TouchPoint> path, float delay = 0f)
    {
        var problem = Check(path, delay);
        if (problem is not null)
        {
            Log.Error($"[ScriptedInput][Swipe]ERROR: refused the swipe: {problem}");
            return -1;
        }
        var t0 = path[0].Time;
        var points = new TouchPoint[path.Count];
        var offScreen = false;
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new TouchPoint(path[i].Time - t0, path[i].Position);
            var p = path[i].Position;
            offScreen |= p.X < 0 || p.Y < 0 || p.X > ScreenWidth || p.Y > ScreenHeight;
        }
        if (offScreen) Log.Warning("[ScriptedInput][Swipe] the path leaves the screen; its touches are kept at the edge");
        var f = new Finger { Id = FreeId(), Position = points[0].Position, Path = points, Delay = delay };
        _fingers.Add(f);
        return f.Id;
    }

    public int Swipe(Vector2 from, Vector2 to, float seconds, float delay = 0f) =>
        Swipe(new[] { new TouchPoint(0f, from), new TouchPoint(seconds, to) }, delay);

    /// <summary>A finger down for one frame and lifted in the next.</summary>
    public int Tap(Vector2 position, float delay = 0f) => Swipe(new[] { new TouchPoint(0f, position) }, delay);

    /// <summary>Moves the pointer at the next frame; until then and after, it stays where it was (or where the first touch left it).</summary>
    public void MovePointer(Vector2 position) => _pointerMovedTo = position;

    public void PressPointer(int button = 0) => _heldButtons |= ButtonBit(button);

    public void ReleasePointer(int button = 0) => _heldButtons &= ~ButtonBit(button);

    /// <summary>Moves the pointer and holds the button for one frame.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        _pointerMovedTo = position;
        _clickedButtons |= ButtonBit(button);
    }

    public void PressKey(Key key) => SetKey(_heldKeys, key, true);
    public void ReleaseKey(Key key) => SetKey(_heldKeys, key, false);

    /// <summary>The key is down for one frame.</summary>
    public void TapKey(Key key) => SetKey(_tappedKeys, key, true);

    public void Poll(InputSample sample)
    {
        var t = sample.Time;
        for (var i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            if (f.CancelAsked)
            {
                if (f.Reported) sample.Finger(f.Id, f.Position, FingerState.Cancelled);
                _fingers.RemoveAt(i--);
                continue;
            }
            if (f.Path is { } path)
            {
                if (!f.Reported)
                {
                    f.StartAt ??= t + f.Delay;
                    if (t + 1e-9 < f.StartAt) continue;
                    f.StartAt = t;
                    f.Reported = true;
                    f.Position = path[0].Position;
                    sample.Finger(f.Id, f.Position);
                    continue;
                }
                var elapsed = (float)(t - (f.StartAt ?? t));
                if (elapsed >= path[^1].Time - 1e-6f)
                {
                    f.Position = path[^1].Position;
                    sample.Finger(f.Id, f.Position, FingerState.Lifted);
                    _fingers.RemoveAt(i--);
                    continue;
                }
                f.Position = PointAt(f, path, elapsed);
                sample.Finger(f.Id, f.Position);
                continue;
            }
            if (f.ReleaseAsked && f.Reported)
            {
                sample.Finger(f.Id, f.Position, FingerState.Lifted);
                _fingers.RemoveAt(i--);
                continue;
            }
            f.Reported = true;
            sample.Finger(f.Id, f.Position);
        }

        if (_pointerMovedTo is { } moved) sample.PointerAt(moved);
        _pointerMovedTo = null;
        var buttons = _heldButtons | _clickedButtons;
        _clickedButtons = 0;
        for (var b = 0; b < InputSample.ButtonCount; b++)
        {
            if ((buttons & (1 << b)) != 0) sample.PointerButton(b);
        }
        for (var k = 1; k < _heldKeys.Length; k++)
        {
            if (_heldKeys[k] || _tappedKeys[k]) sample.KeyDown((Key)k);
        }
        Array.Clear(_tappedKeys);
    }

    private static Vector2 PointAt(Finger f, TouchPoint[] path, float elapsed)
    {
        while (f.Segment + 2 < path.Length && path[f.Segment + 1].Time <= elapsed) f.Segment++;
        var a = path[f.Segment];
        var b = path[f.Segment + 1];
        var span = b.Time - a.Time;
        return span <= 0f ? b.Position : Vector2.Lerp(a.Position, b.Position, Math.Clamp((elapsed - a.Time) / span, 0f, 1f));
    }

    private static string? Check(IReadOnlyList<TouchPoint>? path, float delay)
    {
        if (path is null || path.Count == 0) return "it has no points";
        if (!float.IsFinite(delay) || delay < 0f) return $"the delay {delay} is not a time from now";
        for (var i = 0; i < path.Count; i++)
        {
            var p = path[i];
            if (!float.IsFinite(p.Time) || !float.IsFinite(p.Position.X) || !float.IsFinite(p.Position.Y))
                return $"point {i} is not finite";
            if (i > 0 && p.Time < path[i - 1].Time) return $"point {i} comes before point {i - 1} in time";
        }
        return null;
    }

    private Finger? Find(int id)
    {
        foreach (var f in _fingers)
        {
            if (f.Id == id) return f;
        }
        return null;
    }

    private int FreeId()
    {
        var id = 0;
        while (Find(id) is not null) id++;
        return id;
    }

    private static int ButtonBit(int button) => InputSample.IsButton(button) ? 1 << button : 0;

    private static void SetKey(bool[] keys, Key key, bool down)
    {
        if (InputSample.IsKey(key)) keys[(int)key] = down;
    }
}
