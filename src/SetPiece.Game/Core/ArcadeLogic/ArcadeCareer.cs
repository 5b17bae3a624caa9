using SetPiece.Platform;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

// Stand-in: the career manager; start-up only initialises it.
public sealed class ArcadeCareer : Behaviour
{
    public static ArcadeCareer? Instance { get; private set; }

    static ArcadeCareer()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public int VictoriesCount { get; private set; }

    public void Initialize()
    {
        Assets.Content.Scripts.System.GameLogger.WriteLog($"[{nameof(ArcadeCareer)}][Initialize]");
        Instance = this;
        VictoriesCount = Preferences.GetInt("victories_count", 0);
    }
}
