/*
 * Turns what the input source reports into touches with phases and into button and key edges. Each
 * frame OnInput clears the sample, has the source fill it, builds the touches, then the pointer,
 * then the keys. Phases and edges come from comparing the sample with what was kept from the frame
 * before: the fingers still down, the previous buttons and the previous keys. The query methods
 * only read that stored state, so their answers hold until the next OnInput. Restore sets the
 * starting values for both the constructor and a reset.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Input;

/// <summary>
/// Reads the input source in the input phase of each frame and keeps this frame's touches, pointer and keys,
/// with the screen's state. Allocates nothing per frame.
/// </summary>
public sealed class InputSystem : RuntimeSystem
{
    /// <summary>
    /// Also the capacity of InputSample, so a sample cannot hold more fingers than the arrays here.
    /// </summary>
    public const int MaxTouches = 10;
    public const int DefaultWidth = 1080;
    public const int DefaultHeight = 1920;

    private readonly InputSample _sample = new();
    private readonly Touch[] _touches = new Touch[MaxTouches];
    /// <summary>
    /// Fingers still on the screen after the last frame, with their last positions; only the first
    /// _downCount entries count.
    /// </summary>
    private readonly int[] _downIds = new int[MaxTouches];
    private readonly Vector2[] _downPositions = new Vector2[MaxTouches];
    private readonly bool[] _keys = new bool[InputSample.KeyCount];
    private readonly bool[] _previousKeys = new bool[InputSample.KeyCount];
    private int _touchCount;
    private int _downCount;
    private int _buttons;
    private int _previousButtons;
    private double _lastPoll;
    private bool _overflowReported;

    public InputSystem() => Restore();

    /// <summary>The source read each frame; the scripted source unless another is set. A reset restores it.</summary>
    public IInputSource Source { get; set; }

    /// <summary>The scripted source of this runtime, for tests and the bot.</summary>
    public ScriptedInputSource Scripted { get; private set; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool FullScreen { get; set; }
    public int TargetFrameRate { get; private set; }
    public bool HasGyroscope { get; set; }

    /// <summary>The first touch also drives the pointer's position and its first button, as on a phone.</summary>
    public bool PointerFollowsTouches { get; set; }

    /// <summary>
    /// A view of the live array, not a copy: the next frame overwrites it, so copy a touch to keep
    /// it.
    /// </summary>
    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _touchCount);
    public Vector2 PointerPosition { get; private set; }

    /// <summary>
    /// Looked up on each use, so Input and Screen follow whichever runtime is current.
    /// </summary>
    internal static InputSystem Current => Runtime.Current.GetSystem<InputSystem>();

    /// <summary>
    /// A refused size changes nothing, the full-screen flag included. Sizes must stay positive
    /// because Clamp uses them as upper bounds, and Math.Clamp throws when the maximum is below the
    /// minimum.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"[Screen][SetResolution]ERROR: refused {width} x {height}");
            return;
        }
        ScreenWidth = width;
        ScreenHeight = height;
        FullScreen = fullScreen;
    }

    public void SetTargetFrameRate(int rate)
    {
        if (rate != -1 && rate <= 0)
        {
            Log.Error($"[Screen][TargetFrameRate]ERROR: refused {rate}; -1 (the platform's default) or a positive rate");
            return;
        }
        TargetFrameRate = rate;
    }

    /// <summary>
    /// The key's number is the array index, so IsKey must come first; a key out of range reads as
    /// not held.
    /// </summary>
    public bool Key(Key key) => InputSample.IsKey(key) && _keys[(int)key];
    public bool KeyDown(Key key) => InputSample.IsKey(key) && _keys[(int)key] && !_previousKeys[(int)key];
    public bool KeyUp(Key key) => InputSample.IsKey(key) && !_keys[(int)key] && _previousKeys[(int)key];

    public bool PointerButton(int button) => InputSample.IsButton(button) && (_buttons & (1 << button)) != 0;
    /// <summary>
    /// Set now and clear before: with previous buttons 010 and current 011 only bit 0 remains, so
    /// button 0 went down and button 1 is merely held.
    /// </summary>
    public bool PointerButtonDown(int button) => InputSample.IsButton(button) && (_buttons & ~_previousButtons & (1 << button)) != 0;
    public bool PointerButtonUp(int button) => InputSample.IsButton(button) && (~_buttons & _previousButtons & (1 << button)) != 0;

    protected internal override void OnInput()
    {
        var now = Runtime.Clock.UnscaledTime;
        var dt = (float)(now - _lastPoll);
        _lastPoll = now;
        _sample.Clear(now);
        Source.Poll(_sample);
        // Warns once, then stays quiet until a reset, so a source that keeps reporting too many
        // fingers does not fill the log.
        if (_sample.Overflowed && !_overflowReported)
        {
            _overflowReported = true;
            Log.Warning($"[Input][Poll] more than {MaxTouches} fingers reported; the extra ones are ignored");
        }
        BuildTouches(dt);
        // Must follow BuildTouches, as it reads the first of the sorted touches.
        UpdatePointer();
        // The old keys are saved before the new ones arrive; in the other order both arrays would
        // match and KeyDown and KeyUp would never be true.
        Array.Copy(_keys, _previousKeys, _keys.Length);
        Array.Copy(_sample.Keys, _keys, _keys.Length);
    }

    private void BuildTouches(float dt)
    {
        var s = _sample;
        _touchCount = 0;
        for (var i = 0; i < s.Count; i++)
        {
            var id = s.Ids[i];
            var pos = Clamp(s.Positions[i]);
            // A negative index means the finger was not down last frame, which decides between
            // Began and the later phases. A cancelled finger that was not down matches no case and
            // gives no touch.
            var was = IndexOfDown(id);
            switch (s.States[i])
            {
                case FingerState.Down when was < 0:
                // a lift never seen down still starts with Began; the missing finger ends it next frame
                case FingerState.Lifted when was < 0:
                    Add(new Touch(id, pos, Vector2.Zero, dt, TouchPhase.Began));
                    break;
                case FingerState.Down:
                    // Measured between clamped positions, so a finger pushing on past the screen's
                    // edge becomes Stationary.
                    var delta = pos - _downPositions[was];
                    Add(new Touch(id, pos, delta, dt, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                    break;
                case FingerState.Lifted:
                    Add(new Touch(id, pos, pos - _downPositions[was], dt, TouchPhase.Ended));
                    break;
                case FingerState.Cancelled when was >= 0:
                    Add(new Touch(id, _downPositions[was], Vector2.Zero, dt, TouchPhase.Cancelled));
                    break;
            }
        }
        // fingers no longer reported have left where they last were
        for (var d = 0; d < _downCount; d++)
        {
            // Fingers cancelled or lifted above already have a touch this frame, so they do not
            // end twice.
            if (IndexOfTouch(_downIds[d]) < 0) Add(new Touch(_downIds[d], _downPositions[d], Vector2.Zero, dt, TouchPhase.Ended));
        }
        SortByFinger();
        // The list is rebuilt only now because the loops above still compare with the old one.
        // Ended and cancelled fingers are left out, so the same id starts with Began when it
        // returns.
        _downCount = 0;
        for (var i = 0; i < _touchCount; i++)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled) continue;
            _downIds[_downCount] = t.FingerId;
            _downPositions[_downCount] = t.Position;
            _downCount++;
        }
    }

    private void UpdatePointer()
    {
        _previousButtons = _buttons;
        var buttons = _sample.PointerButtons;
        if (_sample.Pointer is { } p) PointerPosition = Clamp(p);
        if (PointerFollowsTouches && _touchCount > 0)
        {
            // The first touch is the one with the lowest finger id, not the earliest. Its position
            // wins over a reported pointer. When it ends, the position still follows but the touch
            // no longer holds button 0, which gives the button's release in that same frame.
            var first = _touches[0];
            PointerPosition = first.Position;
            if (first.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled)) buttons |= 1;
        }
        _buttons = buttons;
    }

    /// <summary>
    /// Both edges are included: on a 1080 x 1920 screen (1200, -5) becomes (1080, 0). NaN and
    /// infinity become 0, since Math.Clamp would let NaN through.
    /// </summary>
    private Vector2 Clamp(Vector2 p) => new(
        float.IsFinite(p.X) ? Math.Clamp(p.X, 0f, ScreenWidth) : 0f,
        float.IsFinite(p.Y) ? Math.Clamp(p.Y, 0f, ScreenHeight) : 0f);

    private void Add(in Touch touch)
    {
        // Reported fingers are added before missing ones, so they take the room first.
        if (_touchCount < MaxTouches) _touches[_touchCount++] = touch;
    }

    private int IndexOfDown(int id)
    {
        for (var i = 0; i < _downCount; i++)
        {
            if (_downIds[i] == id) return i;
        }
        return -1;
    }

    private int IndexOfTouch(int id)
    {
        for (var i = 0; i < _touchCount; i++)
        {
            if (_touches[i].FingerId == id) return i;
        }
        return -1;
    }

    /// <summary>
    /// Insertion sort in place, suited to at most ten touches: ids 7, 2, 5 become 2, 7, 5 and then
    /// 2, 5, 7.
    /// </summary>
    private void SortByFinger()
    {
        for (var i = 1; i < _touchCount; i++)
        {
            var t = _touches[i];
            var j = i - 1;
            while (j >= 0 && _touches[j].FingerId > t.FingerId)
            {
                _touches[j + 1] = _touches[j];
                j--;
            }
            _touches[j + 1] = t;
        }
    }

    /// <summary>
    /// Starts the interval at the attach, so the first touches do not carry the whole time the
    /// clock had already run.
    /// </summary>
    protected internal override void OnAttached() => _lastPoll = Runtime.Clock.UnscaledTime;

    protected internal override void OnReset() => Restore();

    [MemberNotNull(nameof(Scripted), nameof(Source))]
    private void Restore()
    {
        // A reset makes a new scripted source, so a reference taken earlier no longer feeds this
        // system; read Scripted again.
        Scripted = new ScriptedInputSource { Owner = this };
        Source = Scripted;
        ScreenWidth = DefaultWidth;
        ScreenHeight = DefaultHeight;
        FullScreen = true;
        TargetFrameRate = -1;
        HasGyroscope = false;
        PointerFollowsTouches = true;
        PointerPosition = Vector2.Zero;
        _touchCount = 0;
        _downCount = 0;
        _buttons = 0;
        _previousButtons = 0;
        _lastPoll = 0;
        _overflowReported = false;
        Array.Clear(_keys);
        Array.Clear(_previousKeys);
    }
}
