/*
 * Presses the fingers once in setup, then on each call moves them through the scripted source,
 * ticks the runtime and reads the touches back.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using SetPiece.Platform;
using SetPiece.Platform.Input;

namespace SetPiece.Bench;

/// <summary>The input phase in steady play: fingers on the screen, moved every frame, read back by the frame.</summary>
[MemoryDiagnoser]
public class InputFrameBench
{
    private Runtime _runtime = new();
    private ScriptedInputSource _touches = new();
    private readonly int[] _fingers = new int[5];
    private int _frame;

    [Params(0, 1, 5)]
    public int Fingers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime().MakeCurrent();
        var input = _runtime.GetSystem<InputSystem>();
        _touches = input.Scripted;
        for (var i = 0; i < Fingers; i++) _fingers[i] = _touches.Press(new Vector2(100 * i, 100));
        // Takes in the presses, so the first measured frame starts with the fingers already down.
        _runtime.Tick(1f / 60f);
    }

    [Benchmark]
    public int Frame()
    {
        _frame++;
        // Only y changes: it counts up to 1899 and wraps to 0, so each call moves a finger to a
        // new place.
        for (var i = 0; i < Fingers; i++) _touches.Move(_fingers[i], new Vector2(100 * i, _frame % 1900));
        _runtime.Tick(1f / 60f);
        var sum = 0;
        foreach (var t in Input.Touches) sum += (int)t.Phase;
        return sum + (Input.GetPointer() ? 1 : 0);
    }
}
