using SetPiece.Platform;
using SetPiece.Platform.Scenes;

// Stand-in: the offline cup, as far as the analytics of its stage read it.
public sealed class Cup : Behaviour
{
    public static Cup? Instance { get; private set; }

    public int CurrentPlayOffStage { get; set; }

    static Cup()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public override void OnCreate()
    {
        if (Instance.Alive())
        {
            Objects.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }
}
