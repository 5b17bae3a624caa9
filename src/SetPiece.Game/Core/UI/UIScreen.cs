using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI;

/// <summary>A legacy screen, switched on and off by <see cref="OldUIController"/>; two screens are the same when their ids are.</summary>
public sealed class UIScreen : Behaviour
{
    private int _id;

    public int Id => _id;
}
