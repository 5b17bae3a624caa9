using SetPiece.Platform.Mathematics;

namespace SetPiece.Platform.Animation;

/// <summary>One key of a curve: a value at a time, with the slopes that enter and leave it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>What a curve does before its first key and after its last.</summary>
public enum CurveWrap { Clamp, Loop, PingPong }

/// <summary>
/// A keyframed float curve: cubic Hermite segments between keys using their tangents; an infinite tangent
/// holds the value until the next key.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Sorted(keys);
        KeysChanged();
    }

    // A change of wrap counts as an edit: a pose kept for a moment outside the keys read it.
    public CurveWrap PreWrap
    {
        get => _preWrap;
        set
        {
            _preWrap = value;
            Interlocked.Increment(ref _edits);
        }
    }

    public CurveWrap PostWrap
    {
        get => _postWrap;
        set
        {
            _postWrap = value;
            Interlocked.Increment(ref _edits);
        }
    }

    private CurveWrap _preWrap = CurveWrap.Clamp;
    private CurveWrap _postWrap = CurveWrap.Clamp;

    /// <summary>A copy of the keys, in time order.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = Sorted(value);
            KeysChanged();
        }
    }

    public int Length => _keys.Length;
    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key; -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
        {
            Logging.Log.Error($"[AnimationCurve][AddKey]ERROR: refused key {key}");
            return -1;
        }
        var index = 0;
        while (index < _keys.Length && _keys[index].Time < key.Time) index++;
        if (index < _keys.Length && _keys[index].Time == key.Time) return -1;
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, keys, index);
        keys[index] = key;
        Array.Copy(_keys, index, keys, index + 1, _keys.Length - index);
        _keys = keys;
        KeysChanged();
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        var keys = new List<Keyframe>(_keys);
        keys.RemoveAt(index);
        _keys = keys.ToArray();
        KeysChanged();
    }

    public float Evaluate(float time)
    {
        if (Flat && float.IsFinite(time)) return FlatValue;
        // Figures sharing a clip in step ask a curve the same time over and over: the last answer inside the keys is
        // kept, time and value in one word so that no reader sees half of an update.
        var bits = BitConverter.SingleToInt32Bits(time);
        var memo = Environment.Is64BitProcess ? _memo : Interlocked.Read(ref _memo);
        if ((int)(memo >> 32) == bits && memo != NoMemo) return BitConverter.Int32BitsToSingle((int)memo);
        // Inside the keys (most calls) a short path; wrapping and single keys go the long way.
        var keys = _keys;
        if (keys.Length >= 2 && time > keys[0].Time && time < keys[^1].Time)
        {
            var at = 1;
            while (keys[at].Time < time) at++;
            var value = Segment(in keys[at - 1], in keys[at], time);
            memo = ((long)bits << 32) | (uint)BitConverter.SingleToInt32Bits(value);
            if (Environment.Is64BitProcess) _memo = memo;
            else Interlocked.Exchange(ref _memo, memo);
            return value;
        }
        return EvaluateOutside(time);
    }

    // No kept value: a NaN time, which never passes the inside test, so a kept value can never look like this.
    private const long NoMemo = unchecked((long)0xFFFFFFFF_00000000UL);
    private long _memo = NoMemo;

    // Keys of one value, flat throughout: every finite time gives that value exactly (a negative zero is left out,
    // since the Hermite sum turns it into a positive one between keys).
    internal bool Flat { get; private set; }
    internal float FlatValue { get; private set; }

    /// <summary>Moves whenever any curve's keys change, so a pose kept from flat curves knows it still holds.</summary>
    internal static int Edits => _edits;
    private static int _edits;

    private void KeysChanged()
    {
        _memo = NoMemo;
        Interlocked.Increment(ref _edits);
        var keys = _keys;
        var value = keys.Length == 0 ? 0f : keys[0].Value;
        var flat = !(value == 0f && float.IsNegative(value));
        foreach (ref readonly var k in keys.AsSpan())
        {
            if (BitConverter.SingleToInt32Bits(k.Value) != BitConverter.SingleToInt32Bits(value) || k.InTangent != 0f || k.OutTangent != 0f)
            {
                flat = false;
                break;
            }
        }
        FlatValue = value;
        Flat = flat;
    }

    private float EvaluateOutside(float time)
    {
        var keys = _keys;
        if (keys.Length < 2) return keys.Length == 0 ? 0f : keys[0].Value;
        ref readonly var firstKey = ref keys[0];
        ref readonly var lastKey = ref keys[^1];
        var first = firstKey.Time;
        var last = lastKey.Time;
        if (!(time > first && time < last))
        {
            if (float.IsNaN(time)) return firstKey.Value;
            var span = last - first;
            if (time < first) time = Wrap(time, first, span, PreWrap);
            else if (time > last) time = Wrap(time, first, span, PostWrap);
            if (time <= first) return firstKey.Value;
            if (time >= last) return lastKey.Value;
        }

        var hi = 1;
        while (keys[hi].Time < time) hi++;
        return Segment(in keys[hi - 1], in keys[hi], time);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        // Hermite basis written from a's value, so a flat segment gives its value exactly.
        return a.Value
             + (-2f * s3 + 3f * s2) * (b.Value - a.Value)
             + (s3 - 2f * s2 + s) * dt * a.OutTangent
             + (s3 - s2) * dt * b.InTangent;
    }

    private static float Wrap(float time, float first, float span, CurveWrap wrap)
    {
        if (span <= 0f) return first;
        return wrap switch
        {
            CurveWrap.Loop => first + Mathf.Repeat(time - first, span),
            CurveWrap.PingPong => first + Mathf.PingPong(time - first, span),
            _ => time,
        };
    }

    private static Keyframe[] Sorted(Keyframe[]? keys)
    {
        if (keys is null || keys.Length == 0) return Array.Empty<Keyframe>();
        var copy = keys.Where(k => float.IsFinite(k.Time) && float.IsFinite(k.Value)).ToArray();
        if (copy.Length != keys.Length) Logging.Log.Error("[AnimationCurve]ERROR: dropped keys with a time or value that is not a number");
        Array.Sort(copy, (x, y) => x.Time.CompareTo(y.Time));
        return copy;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, v0));
        var slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>From (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        t0 == t1 ? new AnimationCurve(new Keyframe(t0, v0)) : new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));
}
