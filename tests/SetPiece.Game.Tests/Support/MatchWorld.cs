using Assets.Content.Scripts.Core.Match;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Support;

/// <summary>
/// The running game offline, booted to the start screen, with a match scene loaded the way the menus load it. It
/// records the turns as they begin ("U0", "A1", …) and can hand the referee scripted shot results.
/// </summary>
public sealed class MatchWorld : IDisposable
{
    public const float FrameLength = 1f / 30f;

    private readonly List<string> _turns = new();
    private readonly Queue<bool?> _scripted = new();
    private bool? _resultDue;

    private readonly TempFolder? _shipped;

    /// <param name="seed">the runtime's random seed, set once the game has reached its start screen</param>
    /// <param name="withoutStrikes">ship the game's data without "StrikeDatabase.bytes"</param>
    public MatchWorld(int seed = 1, bool withoutStrikes = false)
    {
        H = new Harness(FrameLength);
        if (withoutStrikes) _shipped = ShippedDataBase.InstallWithoutStrikes(H);
        Boot = new GameBoot(H, firstLaunch: false);
        Boot.ToMenu();
        H.Runtime.Random.Reseed(seed);
        MatchManager.OnUserTurn += () => TurnBegan("U");
        MatchManager.OnAITurn += () => TurnBegan("A");
        MatchManager.OnMatchBall += () => MatchBalls.Add(Referee.TurnsCount);
        MatchManager.OnMatchCompleted += () => Completed++;
    }

    public Harness H { get; }
    public GameBoot Boot { get; }
    public IReadOnlyList<string> Turns => _turns;
    public List<int> MatchBalls { get; } = new();
    public int Completed { get; private set; }
    public static MatchManager Referee => MatchManager.Instance!;

    /// <summary>Chooses the match and loads the match scene through the level loader, as the menus do.</summary>
    public void LoadMatch(TournamentMode mode = TournamentMode.OfflineCup, MatchMode kind = MatchMode.Freekick)
    {
        MatchManager.CurrentMatchMode = kind;
        MatchManager.CurrentTournamentMode = mode;
        ApplicationController.IsGame = true;
        LevelLoader.Instance!.LoadGame();
        H.Frame();
        Assert.Equal(ApplicationController.Instance!.TestGameScene ? LevelLoader.TEST_GAME_SCENE_NAME : LevelLoader.GAME_SCENE_NAME, Scenes.ActiveName);
        Assert.NotNull(MatchManager.Instance);
    }

    private void TurnBegan(string side)
    {
        _turns.Add(side + Referee.TurnsCount);
        if (_scripted.Count > 0) _resultDue = _scripted.Dequeue();
    }

    /// <summary>
    /// The result of each coming shot in turn order, handed to the referee a frame after its turn begins; null leaves
    /// that shot to the game.
    /// </summary>
    public void Script(params bool?[] goals)
    {
        foreach (var goal in goals) _scripted.Enqueue(goal);
    }

    public void Script(bool[] goals) => Script(goals.Select(g => (bool?)g).ToArray());

    /// <summary>Runs frames until the match has ended (or the cap), delivering the scripted results.</summary>
    public bool RunToEnd(int maxFrames = 40_000) => RunUntil(() => MatchManager.Instance is { MatchEnded: true }, maxFrames);

    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            H.Frame();
            if (_resultDue is { } goal)
            {
                _resultDue = null;
                Referee.EventShootFinish(goal, goal ? Area.Normal : Area.None);
            }
        }
        return condition();
    }

    public void Dispose()
    {
        H.Dispose();
        _shipped?.Dispose();
    }
}
