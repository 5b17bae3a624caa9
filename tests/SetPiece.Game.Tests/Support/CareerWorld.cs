using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Game.Autoplay;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Support;

/// <summary>The running game offline, booted to the start screen; a career task is started as the career map starts it.</summary>
public sealed class CareerWorld : IDisposable
{
    public const float FrameLength = 1f / 30f;
    public const string Interface = "CareerInterface";

    private readonly TempFolder? _shipped;

    public CareerWorld(int seed = 1, bool withoutStrikes = false)
    {
        H = new Harness(FrameLength);
        if (withoutStrikes) _shipped = ShippedDataBase.InstallWithoutStrikes(H);
        Boot = new GameBoot(H, firstLaunch: false);
        Boot.ToStartScreen();
        H.Runtime.Random.Reseed(seed);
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
        Assert.Equal(ArcadeMatchManager.SceneName, Scenes.ActiveName);
        Assert.True(H.RunUntil(() => ArcadeMatchManager.IsActive && StrikeController.Instance!.StrikeIsAllowed, 60), "the task did not start");
        StrikeController.Instance!.OnStrikeStarted += () => Strikes++;
        ArcadeTarget.OnTargetHit += (_, _) => TargetHits++;
        if (bot) Bot = CareerPlayer.Attach(H.Touches, shots, FrameLength);
    }

    public void Click(string path) => Ui.Click($"{Interface}/{path}");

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
