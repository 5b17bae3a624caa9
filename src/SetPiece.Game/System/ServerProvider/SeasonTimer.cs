using SetPiece.Platform;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.System;

// Stand-in: the season countdown; start-up only initialises it.
public sealed class SeasonTimer : Behaviour
{
    public static SeasonTimer? Instance { get; private set; }

    public bool SeasonEnded { get; private set; }

    static SeasonTimer()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(SeasonTimer)}][Initialize]");
        Instance = this;
        Objects.KeepAcrossLoads(this);
    }

    public void FinilizeTimer()
    {
    }
}
