using System.Numerics;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.Core.UI.MatchUI;
using BenchmarkDotNet.Attributes;
using SetPiece.Autoplay;
using SetPiece.Platform;
using SetPiece.Platform.Testing;

namespace SetPiece.Bench;

/// <summary>
/// One frame of a dribbling run in an offline cup match: the bot holds the joystick, the attacker runs with the ball,
/// the defender closes in and the cameras follow. Each iteration boots the game, loads the match, plays to the run
/// and measures eight frames of it.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class DribblingFrameBench
{
    private const float Frame60 = 1f / 60f;
    private Harness _h = null!;
    private MatchPlayer? _bot;

    [GlobalSetup]
    public void Setup() => WarmUp.Rounds(() =>
    {
        ToTheRun();
        Frame();
    }, seconds: 6, atLeast: 10);

    [IterationSetup]
    public void ToTheRun()
    {
        _bot?.Dispose();
        _h = GameBoot.ToStartScreen();
        _h.FrameLength = Frame60;
        UIInputHandler.Instance!.OnGoToCup(0);
        MatchManager.CurrentMatchMode = MatchMode.Dribbling;
        MatchManager.CurrentTournamentMode = TournamentMode.OfflineCup;
        ApplicationController.IsGame = true; // as the menus set it before they load a match
        _bot = new MatchPlayer(_h.Touches, _ => new UserShot(new Vector3(-2.6f, 1.2f, 0f), 0.85f, 0f), frameLength: Frame60,
            dribble: _ => new JoystickRun(new Vector2(1f, 0.3f), 2f), defender: _ => new DefenderPress(1, 0.5f));
        LevelLoader.Instance!.LoadGame();
        _h.RunUntil(() => _bot.JoystickRuns > 0, 20_000);
        if (_bot.JoystickRuns == 0) throw new InvalidOperationException($"no dribbling run: scene {SetPiece.Platform.Scenes.Scenes.ActiveName}");
        // Past the joystick's delay and half a second into the run.
        _h.GameSeconds(MatchPlayer.SwipeDelay + 0.5f);
        if (SetPiece.Platform.Input.Input.TouchCount == 0) throw new InvalidOperationException("the joystick is not held");
    }

    [Benchmark(OperationsPerInvoke = 8)]
    public void Frame()
    {
        var runtime = Runtime.Current;
        for (var i = 0; i < 8; i++) runtime.Tick(Frame60);
    }
}
