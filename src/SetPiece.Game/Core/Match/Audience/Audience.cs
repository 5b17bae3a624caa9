using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Audience;

// Stand-in: the crowd in the stands.
public sealed class Audience : Behaviour
{
    public bool IsRunning { get; private set; }

    public void Run() => IsRunning = true;
}
