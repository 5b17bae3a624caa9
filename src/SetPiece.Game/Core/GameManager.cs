using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

public enum WatchAdReason
{
    MatchRestart = 0,
    FreeCoins = 1,
}

// Stand-in: the menu-level game manager, with what start-up, the advert controller and the return to the menu use.
public sealed class GameManager : Behaviour
{
    public event Action? OnShowAdMobRewarded;
    public static event Action? OnShowAd;

    public static GameManager? Instance { get; private set; }

    static GameManager()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Instance = null;
            OnShowAd = null;
        });
    }

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(GameManager)}][Initialize]");
        if (Instance.Alive() && Instance != this)
        {
            Objects.Destroy(SceneObject);
            return;
        }
        Instance = this;
        Objects.KeepAcrossLoads(this);
        AchievementsHandler.InitializeAchievementsData();
        PlayerStatisticsHandler.InitializeStatisticsData();
    }

    public void BackToMenu()
    {
        GameTime.TimeScale = 1f;
        CallLater(() =>
        {
            OnShowAd?.Invoke();
            LevelLoader.Instance?.LoadMenu();
            ApplicationController.IsGame = false;
            if (SeasonTimer.Instance is { SeasonEnded: true } timer) timer.FinilizeTimer();
        }, 0f);
    }

    // The match engine is not built yet: there is no match to restart.
    public void RestartMatch(WatchAdReason reason) => GameLogger.WriteLog($"[{nameof(GameManager)}][RestartMatch]{reason}");

    public void ShowAdMobRewarded() => OnShowAdMobRewarded?.Invoke();
}
