using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.GoalkeeperCore;

// Stand-in: the online computer keeper's feints; a launch is only counted.
public sealed class PvPGoalkeeperBehaviour : Behaviour
{
    public event Action? OnMovementCompleted;

    public int LaunchCount { get; private set; }

    public void Launch() => LaunchCount++;
}
