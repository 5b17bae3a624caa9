using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using BenchmarkDotNet.Attributes;
using SetPiece.Bench.Tuning;
using SetPiece.Content;
using SetPiece.Autoplay;
using SetPiece.Platform;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Bench;

/// <summary>
/// A whole offline free-kick match of the offline cup (ten kicks or more), bot against computer, from the match
/// scene's load to its report, headless on virtual clocks; the game is booted and the cup started before each run.
/// The result is the match's own game time in seconds, to set against the measured time.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class WholeMatchBench
{
    private static readonly Vector3[] Aims =
    {
        new(-2.9f, 1.9f, 0f), new(2.9f, 0.6f, 0f), new(2.8f, 1.9f, 0f), new(-2.9f, 0.6f, 0f), new(0.5f, 2.1f, 0f),
    };

    private Harness _h = null!;
    private MatchPlayer? _bot;

    [GlobalSetup]
    public void Setup() => WarmUp.Rounds(() =>
    {
        Boot();
        MatchFromLoadToReport();
    }, seconds: 10, atLeast: 20);

    [IterationSetup]
    public void Boot()
    {
        _bot?.Dispose();
        _h = GameBoot.ToStartScreen();
        UIInputHandler.Instance!.OnGoToCup(0);
        MatchManager.CurrentMatchMode = MatchMode.Freekick;
        MatchManager.CurrentTournamentMode = TournamentMode.OfflineCup;
        ApplicationController.IsGame = true; // as the menus set it before they load a match
        // Wide while ahead, so that no side pulls away and the match runs its ten kicks.
        _bot = new MatchPlayer(_h.Touches, turn => new UserShot(
                MatchManager.Instance is { } m && m.CountGoalMe > m.CountGoalAi ? new Vector3(4.3f, 1f, 0f) : Aims[turn / 2 % Aims.Length], 0.85f, 0f),
            turn => new KeeperSteps(turn % 4 == 1 ? GoalkeeperStepControl.Left : GoalkeeperStepControl.Right, 0.5f, 0.4f), _h.FrameLength);
    }

    private double _gameSeconds;
    private string _score = "";

    [Benchmark]
    public double MatchFromLoadToReport()
    {
        var start = GameTime.Time;
        LevelLoader.Instance!.LoadGame();
        _h.RunUntil(() => MatchManager.Instance is { MatchEnded: true }, 20_000);
        if (MatchManager.Instance is not { MatchEnded: true } referee) throw new InvalidOperationException($"the match did not end: scene {SetPiece.Platform.Scenes.Scenes.ActiveName}, referee {MatchManager.Instance?.TurnsCount}, {MatchManager.Instance?.CountGoalMe}:{MatchManager.Instance?.CountGoalAi}");
        _gameSeconds = GameTime.Time - start;
        _score = $"{referee.CountGoalMe}:{referee.CountGoalAi}, {referee.TurnsCount} kicks";
        return _gameSeconds;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// the match: {_score}, {_gameSeconds:F1} s of game time");
}

/// <summary>
/// One frame of a running match: a user's kick in flight towards a corner and the keeper in his dive. Each
/// iteration sets the kick up again and measures the next eight frames.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class MatchFrameBench
{
    private ShotLab _lab = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lab = new ShotLab(1);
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
        if (!_lab.StartUserShot(new Vector3(-6f, 0f, -20f), new Vector3(2.9f, 0.8f, 0f), 0.85f, 0f, 4))
            throw new InvalidOperationException("no swipe for the kick");
        _lab.H.RunUntil(() => GoalKeeper.Share!._isJumped, 600);
        if (!GoalKeeper.Share!._isJumped) throw new InvalidOperationException("the keeper did not dive");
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
