using SetPiece.Platform;
using SetPiece.Platform.Scenes;

// Stand-in: the career manager; start-up only initialises it.
public sealed class ArcadeCareer : Behaviour
{
    public static ArcadeCareer? Instance { get; private set; }

    static ArcadeCareer()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public void Initialize() => Instance = this;
}
