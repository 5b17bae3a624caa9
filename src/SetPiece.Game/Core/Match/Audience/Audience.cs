using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Audience;

/// <summary>The crowd in the stands: starts the picture jumps of every layer.</summary>
public sealed class Audience : Behaviour
{
    private AudienceLayer[] _audienceLayers = [];

    public bool IsRunning { get; private set; }

    public void Run()
    {
        IsRunning = true;
        foreach (var layer in _audienceLayers) layer.RunLayers();
    }
}
