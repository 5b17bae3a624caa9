using System.Numerics;
using Assets.Content.Scripts.Core.Match.Audience;
using Assets.Content.Scripts.Core.Match.Flags;
using Assets.Content.Scripts.Core.Match.WallCore;
using BenchmarkDotNet.Attributes;
using SetPiece.Bench.Tuning;
using SetPiece.Platform;
using SetPiece.Platform.Scenes;

namespace SetPiece.Bench;

/// <summary>
/// One frame of a running free kick in the match scene with the figures at work: the wall of defenders getting
/// ready, the kicker's run-up and kick, the keeper, the crowd and the waving stand flags. Each iteration sets the
/// kick up again and measures the eight frames from the start of the run-up.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class FiguresFrameBench
{
    private ShotLab _lab = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lab = new ShotLab(1);
        Objects.FindFirst<Audience>()!.Run();
        Objects.FindFirst<TribuneFlags>()!.SetFlagsTexture(1, 2);
        WarmUp.Rounds(() =>
        {
            Kick();
            Frame();
            Finish();
        });
    }

    [IterationSetup]
    public void Kick()
    {
        if (!_lab.StartUserShot(new Vector3(-6f, 0f, -20f), new Vector3(2.9f, 0.8f, 0f), 0.85f, 0f, 4, wall: true))
            throw new InvalidOperationException("no swipe for the kick");
        foreach (var body in Wall.Share!.Bodies) body.GetComponent<Assets.Content.Scripts.Core.Pawn.PawnAnimatorController>()!
            .SetAction(Assets.Content.Scripts.Core.Pawn.PawnStatus.Ready, Assets.Content.Scripts.Core.Pawn.PawnFinalStatus.Default);
        var kicker = _lab.Strike.PawnController!;
        var kicks = kicker.KicksPlayed;
        _lab.H.RunUntil(() => kicker.KicksPlayed > kicks, 600);
        if (kicker.KicksPlayed == kicks) throw new InvalidOperationException("the kicker did not run up");
    }

    [Benchmark(OperationsPerInvoke = 8)]
    public void Frame()
    {
        var runtime = Runtime.Current;
        for (var i = 0; i < 8; i++) runtime.Tick(ShotLab.FrameLength);
    }

    [IterationCleanup]
    public void Finish() => _lab.FinishShot();
}
