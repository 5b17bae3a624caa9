using BenchmarkDotNet.Attributes;
using SetPiece.Autoplay;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Bench.GameModes;

/// <summary>
/// A whole career task played by the bot, headless on virtual clocks: the target task 3 (targets against the clock,
/// 45 s) from the scene's load, as the career map loads it, to the result panel with its saved result; the game is
/// booted before each run. The result is the task's game time in seconds, to set against the measured time.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class CareerTaskBench
{
    private const int TaskId = 3;

    private Harness _h = null!;
    private double _gameSeconds;
    private string _result = "";

    [IterationSetup]
    public void Boot()
    {
        _h = GameBoot.ToStartScreen();
        ArcadeCareer.Instance!.CurrentTaskId = TaskId;
    }

    [Benchmark]
    public double TaskFromLoadToResult()
    {
        var start = GameTime.Time;
        LevelLoader.Instance!.Load(ArcadeMatchManager.SceneName);
        _h.RunUntil(() => ArcadeMatchManager.IsActive, 120);
        var bot = CareerPlayer.Attach(_h.Touches, frameLength: _h.FrameLength);
        _h.RunUntil(() =>
        {
            if (ArcadeMatchManager.Instance is { IsOffering: true } manager)
            {
                manager.CanContinueTask = false;
                manager.WillContinueTask = false;
            }
            return ArcadeMatchManager.Instance is { Finalisations: > 0 };
        }, 20_000);
        if (ArcadeMatchManager.Instance is not { Finalisations: > 0 }) throw new InvalidOperationException("the career task did not end");
        _gameSeconds = GameTime.Time - start;
        _result = $"{ArcadeMatchRulesSystem.Instance!.ScoreValue} points, {ArcadeMatchRulesSystem.Instance.StarsCount} stars, {bot.Swipes} kicks";
        return _gameSeconds;
    }

    [IterationCleanup]
    public void Dispose() => _h.Dispose();

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// the task: {_result}, {_gameSeconds:F1} s of game time");
}
