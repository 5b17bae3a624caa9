using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Autoplay;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Support;

/// <summary>The running game offline, booted to the start screen; a career task is started as the career map starts it.</summary>
public sealed class CareerWorld : IDisposable
{
    public const float FrameLength = 1f / 30f;
    public const string Interface = "CareerInterface";

    /// <summary>A kick wide of the goal, yet inside the free-kick camera's view, which the bot's swipe must reach.</summary>
    public static readonly UserShot Wide = new(new System.Numerics.Vector3(-5.5f, 1f, 0f), 0.8f, 0f);

    private readonly TempFolder? _shipped;

    public CareerWorld(int seed = 1, bool withoutStrikes = false)
    {
        H = new Harness(FrameLength);
        if (withoutStrikes) _shipped = ShippedDataBase.InstallWithoutStrikes(H);
        Boot = new GameBoot(H, firstLaunch: false);
        Boot.ToMenu();
        H.Runtime.Random.Reseed(seed);
        ArcadeTarget.OnTargetHit += (_, _) => TargetHits++;
    }

    public Harness H { get; }
    public GameBoot Boot { get; }
    public CareerPlayer? Bot { get; private set; }
    public int Strikes { get; private set; }
    public int TargetHits { get; private set; }
    public static ArcadeCareer Career => ArcadeCareer.Instance!;
    public static ArcadeMatchManager Manager => ArcadeMatchManager.Instance!;
    public static ArcadeMatchRulesSystem Rules => ArcadeMatchRulesSystem.Instance!;
    public static ArcadeMatchUIController Views => ArcadeMatchUIController.Instance!;

    /// <summary>Chooses the task and loads the career-task scene, as the map's play button does; runs until its first kick is offered.</summary>
    public void Start(int taskId, bool bot = true, Func<int, UserShot?>? shots = null)
    {
        Career.CurrentTaskId = taskId;
        LevelLoader.Instance!.Load(ArcadeMatchManager.SceneName);
        H.Frame();
        Begin(shots, bot);
    }

    private void Begin(Func<int, UserShot?>? shots, bool bot = true)
    {
        Assert.Equal(ArcadeMatchManager.SceneName, Scenes.ActiveName);
        Assert.True(H.RunUntil(() => ArcadeMatchManager.IsActive && StrikeController.Instance!.StrikeIsAllowed, 60), "the task did not start");
        Strikes = 0;
        TargetHits = 0;
        StrikeController.Instance!.OnStrikeStarted += () => Strikes++;
        if (bot) Bot = CareerPlayer.Attach(H.Touches, shots, FrameLength);
    }

    public void Click(string path) => Ui.Click($"{Interface}/{path}");

    public const string Map = "UIController(Clone)/CareerMapScreen";

    /// <summary>
    /// Plays the task the player's way: the start screen's career tab and button open the map (unless the menu
    /// came back to it), the task's view opens its preview, and the preview's play button loads the task.
    /// </summary>
    public void StartFromMap(int taskId, Func<int, UserShot?>? shots = null)
    {
        if (!GameBoot.Shown<CareerMapScreen>())
        {
            Ui.Click("UIController(Clone)/Start/Tabs/Career");
            Ui.Click("UIController(Clone)/Start/CareerPanel/GoToCareer");
        }
        H.Frames(3);
        Assert.True(GameBoot.Shown<CareerMapScreen>());
        Ui.Click($"{Map}/Map/Season{taskId / ArcadeMatchRulesSystem.TasksInSeasonCount}/Task{taskId}");
        Ui.Click($"{Map}/TaskPreview/PlayEndless");
        Assert.Equal(taskId, Career.CurrentTaskId);
        H.Frame();
        Begin(shots);
    }

    public static bool ResultShown => Views.ResultPanel!.SceneObject.ActiveSelf;

    /// <summary>Runs the task to its result panel, answering a continuation offer with the given control.</summary>
    public bool RunToResult(string offerAnswer = "No", int maxFrames = 12_000) =>
        H.RunUntil(() =>
        {
            if (Manager.IsOffering && Views.ContinuePanel!.Shown) Click("Continue/ContinuePanel/" + offerAnswer);
            return ResultShown && !ArcadeMatchManager.IsActive;
        }, maxFrames);

    public void Dispose()
    {
        H.Dispose();
        _shipped?.Dispose();
    }
}
