using System.Numerics;

namespace SetPiece.Platform.Input;

/// <summary>Where input comes from: polled once per frame in the input phase.</summary>
public interface IInputSource
{
    /// <summary>Reports what is down at this moment: fingers, pointer buttons and keys.</summary>
    void Poll(InputSample sample);
}

public enum FingerState
{
    Down,

    /// <summary>Leaves the screen at this position this frame.</summary>
    Lifted,

    /// <summary>Taken away by the system (a call, a gesture of the phone).</summary>
    Cancelled,
}

/// <summary>What a source reports for one frame; the input system turns it into touches with phases.</summary>
public sealed class InputSample
{
    internal const int Capacity = InputSystem.MaxTouches;
    internal readonly int[] Ids = new int[Capacity];
    internal readonly Vector2[] Positions = new Vector2[Capacity];
    internal readonly FingerState[] States = new FingerState[Capacity];
    internal readonly bool[] Keys = new bool[KeyCount];
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal const int ButtonCount = 3;

    internal static bool IsKey(Key key) => (int)key > 0 && (int)key < KeyCount;
    internal static bool IsButton(int button) => button is >= 0 and < ButtonCount;

    /// <summary>Real seconds since the runtime started (the unscaled clock).</summary>
    public double Time { get; internal set; }

    internal int Count { get; private set; }
    internal Vector2? Pointer { get; private set; }
    internal int PointerButtons { get; private set; }
    internal bool Overflowed { get; set; }

    /// <summary>Reports a finger; a finger not reported in a frame has left the screen where it last was.</summary>
    public void Finger(int id, Vector2 position, FingerState state = FingerState.Down)
    {
        for (var i = 0; i < Count; i++)
        {
            if (Ids[i] != id) continue;
            Positions[i] = position;
            States[i] = state;
            return;
        }
        if (Count == Capacity)
        {
            Overflowed = true;
            return;
        }
        Ids[Count] = id;
        Positions[Count] = position;
        States[Count] = state;
        Count++;
    }

    /// <summary>Moves the pointer; a frame without it leaves the pointer where it was.</summary>
    public void PointerAt(Vector2 position) => Pointer = position;

    public void PointerButton(int button)
    {
        if (IsButton(button)) PointerButtons |= 1 << button;
    }

    public void KeyDown(Key key)
    {
        if (IsKey(key)) Keys[(int)key] = true;
    }

    internal void Clear(double time)
    {
        Time = time;
        Count = 0;
        Pointer = null;
        PointerButtons = 0;
        Overflowed = false;
        Array.Clear(Keys);
    }
}
