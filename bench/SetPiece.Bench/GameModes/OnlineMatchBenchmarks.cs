/*
 * Measures two online paths, each with its own targeted setup that starts from the booted start
 * screen. The decoding benchmark passes one prepared identity event to the network client and
 * counts the connection events that come out at the hub. The match benchmark joins the lobby and
 * steps frames while a scripted bot plays, then keeps the score for the line printed at cleanup.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using BenchmarkDotNet.Attributes;
using SetPiece.Content;
using SetPiece.Autoplay;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Bench.GameModes;

/// <summary>The online mode of a booted game: a received identity decoded and applied, and a whole online match from the search to the report.</summary>
[MemoryDiagnoser]
public class OnlineMatchBenchmarks
{
    private static readonly Vector3[] Aims =
    {
        new(-2.9f, 1.9f, 0f), new(2.9f, 0.6f, 0f), new(2.8f, 1.9f, 0f), new(-2.9f, 0.6f, 0f), new(0.5f, 2.1f, 0f),
    };

    private Harness _h = null!;
    private Dictionary<byte, object?> _identity = new();
    /// <summary>
    /// Rises with each OnPlayerConnected event and is not reset between invocations, so the
    /// returned value is a running total.
    /// </summary>
    private int _decoded;

    private void BootToStartScreen() => _h = GameBoot.ToStartScreen();

    [GlobalSetup(Target = nameof(IdentityDecodedAndApplied))]
    public void SetupDecoding()
    {
        BootToStartScreen();
        var app = ApplicationController.Instance!;
        app.PvPMatchLobby!.Deactivate(); // only the decoding and the hub are measured, not the match set-up
        PvPEventsHolder.Instance!.OnPlayerConnected += _ => _decoded++;
        _identity = new Dictionary<byte, object?> { [0] = app.TeamsManager!.WorldCupTeams[0]!.TeamId, [1] = "Bob", [2] = 120, [3] = 5 };
    }

    [Benchmark]
    public int IdentityDecodedAndApplied()
    {
        ApplicationController.Instance!.PvPNetworkClient!.OnEventCall(0, _identity, 2);
        return _decoded;
    }

    private MatchPlayer? _bot;
    private string _score = "";

    [IterationSetup(Target = nameof(OnlineMatchFromSearchToReport))]
    public void SetupMatch()
    {
        _bot?.Dispose();
        BootToStartScreen();
        MatchManager.CurrentMatchMode = MatchMode.Freekick;
        MatchManager.CurrentTournamentMode = TournamentMode.PvPMatch;
        // The aim changes every two turns: turns 0 and 1 take Aims[0], 2 and 3 take Aims[1], and
        // turn 10 is back at Aims[0]. The keeper steps left on turns 1, 5, 9 and so on, otherwise
        // right.
        _bot = new MatchPlayer(_h.Touches, turn => new UserShot(Aims[turn / 2 % Aims.Length], 0.85f, 0f),
            turn => new KeeperSteps(turn % 4 == 1 ? GoalkeeperStepControl.Left : GoalkeeperStepControl.Right, 0.5f, 0.4f), _h.FrameLength);
    }

    /// <summary>
    /// One invocation per iteration, because SetupMatch runs once per iteration and a second run
    /// would begin in the state the first match left.
    /// </summary>
    [Benchmark]
    [InvocationCount(1)]
    public double OnlineMatchFromSearchToReport()
    {
        var start = GameTime.Time;
        ApplicationController.Instance!.PvPNetworkClient!.JoinLobby(PvPMatchCode.SimpleMatch);
        // The disconnection window also ends the wait, so a match broken off does not run on to
        // the limit.
        _h.RunUntil(() => MatchManager.Instance is { MatchEnded: true } ||
                          Objects.FindFirst<Assets.Content.Scripts.Core.UI.MatchUI.InMatchView>() is { DisconnectionWindowShown: true }, 30_000);
        if (MatchManager.Instance is not { } referee) throw new InvalidOperationException("the online match did not start");
        _score = $"{referee.CountGoalMe}:{referee.CountGoalAi}, {referee.TurnsCount} kicks";
        return GameTime.Time - start;
    }

    [GlobalCleanup(Target = nameof(OnlineMatchFromSearchToReport))]
    public void Report() => Console.WriteLine($"// the online match: {_score}");
}
