using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;

// Stand-in: the online client in its bot mode; it never connects to the room service.
public sealed class PvPNetworkClient : Behaviour
{
    private bool _alwaysPlayWithBot = true;

    public bool AlwaysPlayWithBot => _alwaysPlayWithBot;
    public bool HasInternetConnection { get; set; }

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(PvPNetworkClient)}][Initialize]");
        Objects.KeepAcrossLoads(this);
        GameLogger.WriteLog("Always playing with bot is on. The room service is disabled.");
    }

    public void RequestCurrentInternetConnectionStatus() =>
        GameLogger.WriteLog($"[{nameof(PvPNetworkClient)}][RequestCurrentInternetConnectionStatus]");

    public void InitializeRandomDisconnector() => GameLogger.WriteLog($"[{nameof(PvPNetworkClient)}][InitializeRandomDisconnector]");
}
