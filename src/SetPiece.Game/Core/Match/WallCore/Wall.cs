using SetPiece.Platform;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.WallCore;

// Stand-in: the scene's defensive wall, with whether it stands in this turn.
public sealed class Wall : Behaviour
{
    private bool _isWall;

    static Wall()
    {
        Runtime.RegisterStaticReset(() => Share = null);
    }

    public static Wall? Share { get; private set; }

    public bool IsWall
    {
        get => _isWall;
        set => _isWall = value;
    }

    public override void OnCreate() => Share = this;
}
