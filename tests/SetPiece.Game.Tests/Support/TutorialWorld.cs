using System.Numerics;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.Tutorial;
using SetPiece.Autoplay;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Support;

/// <summary>The running game offline, booted to the start screen, with the tutorial loaded through the start screen's button.</summary>
public sealed class TutorialWorld : IDisposable
{
    public const float FrameLength = 1f / 30f;
    public const string Interface = "TutorialInterface";
    public const string StartScreenTutorial = "UIController(Clone)/Start/Tutorial";

    private readonly TempFolder? _shipped;

    /// <param name="withoutStrikes">ship the game's data without "StrikeDatabase.bytes"</param>
    public TutorialWorld(int seed = 1, bool withoutStrikes = false)
    {
        H = new Harness(FrameLength);
        if (withoutStrikes) _shipped = ShippedDataBase.InstallWithoutStrikes(H);
        Boot = new GameBoot(H, firstLaunch: false);
        Boot.ToMenu();
        H.Runtime.Random.Reseed(seed);
    }

    public Harness H { get; }
    public GameBoot Boot { get; }
    public static TutorialManager Manager => TutorialManager.Instance!;
    public int Strikes { get; private set; }

    /// <summary>Clicks the buttons that lead to the tutorial (the start screen's by default) and runs until it has started.</summary>
    public void Load(params string[] buttons)
    {
        foreach (var button in buttons.Length == 0 ? new[] { StartScreenTutorial } : buttons) Ui.Click(button);
        H.Frame();
        Assert.Equal(LevelLoader.TUTORIAL_SCENE_NAME, Scenes.ActiveName);
        Assert.NotNull(TutorialManager.Instance);
        H.Frame();
        StrikeController.Instance!.OnStrikeStarted += () => Strikes++;
    }

    public void Click(string path) => Ui.Click($"{Interface}/{path}");

    public static bool ViewShown(TutorialTask task) => task.TaskView!.ActiveSelf;

    /// <summary>Runs until the task's view shows (unless null) and the strike is allowed, then swipes at the aim as the player would.</summary>
    public void Shoot(TutorialTask? task, Vector3 aim, float power = 0.85f)
    {
        Assert.True(H.RunUntil(() => (task is null || ViewShown(task)) && StrikeController.Instance!.StrikeIsAllowed, 200), "the task did not wait for the player");
        H.Frames(2);
        var controller = StrikeController.Instance!;
        var plan = StrikePlanner.PlanReachable(controller, aim, power, 0f);
        Assert.True(plan.Reachable);
        H.Touches.Swipe(SwipeBot.PathFor(controller, plan, 0f, FrameLength), MatchPlayer.SwipeDelay);
    }

    /// <summary>Runs until the current task moves on or starts again (its view shows once more), or the course ends.</summary>
    public bool RunToNextAttempt(int index, int maxFrames = 1_500)
    {
        var task = Manager.CurrentTaskIndex < CurrentCourse.Count ? CurrentCourse[Manager.CurrentTaskIndex] : null;
        var strikes = Strikes;
        var left = false;
        return H.RunUntil(() =>
        {
            if (Manager.Ended || Manager.CurrentTaskIndex != index) return true;
            if (task is not null && !ViewShown(task)) left = true;
            return left && Strikes > strikes && task is not null && ViewShown(task);
        }, maxFrames);
    }

    private static IReadOnlyList<TutorialTask> CurrentCourse =>
        Manager.CurrentMatchMode == MatchMode.Freekick ? Manager.FreekickTasks : Manager.DriblingTasks;

    public void Dispose()
    {
        H.Dispose();
        _shipped?.Dispose();
    }
}
