using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

/// <summary>
/// Shows the menu screens one at a time by their id and keeps the ids shown so far in a stack of fixed capacity,
/// so that closing a screen brings back the one beneath it.
/// </summary>
public sealed class UIController : Behaviour
{
    private UISafeZoneController? _uiSafeZoneController;
    private List<ScreenIdentifier> _screenIdentifiers = new();
    private int _screenPoolSize = 50;
    private ScreenType[] _screenPool = Array.Empty<ScreenType>();
    private int _currentScreenPoolIndex = -1;

    public bool StartLoadingIsActive { get; private set; }

    public int CurrentRatingScreenPageIndex { get; set; }

    public DataBaseHolder? GetData => ApplicationController.Instance?.DataBaseHolder;
    public Cup? GetCup => Cup.Instance;
    public ContentProvider? GetContentProvider => ApplicationController.Instance?.ContentProvider;
    public PlayerStatistics GetPlayerStatistics => PlayerStatisticsHandler.PlayerStatistics;
    public GameManager? GetGameManager => GameManager.Instance;
    public IServerProviderSystemLogick? GetServerProviderSystemLogick => ApplicationController.Instance?.ServerProviderSystemLogick;

    public CupFeatures? GetCupFeatures(Tournament tournament) => TournamentsStorage.GetCupFeatures(tournament);

    /// <summary>The type in the slot of the shown screen; <see cref="ScreenType.Empty"/> before anything was recorded.</summary>
    public ScreenType CurrentScreen => _currentScreenPoolIndex < 0 ? ScreenType.Empty : _screenPool[_currentScreenPoolIndex];

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(UIController)}][Initialize]");
        Objects.KeepAcrossLoads(this);
        SetMainCamera();
        InitializeScreenPool();
        var data = ApplicationController.Instance?.DataBaseHolder;
        if (ApplicationController.SeasonCompletedToShow(data))
        {
            ShowScreen(ScreenType.SeasonCompletedScreen);
            data!.SeasonEnd = false;
        }
        var hub = EventsHolder.Instance;
        if (hub is null) return;
        hub.ShowDownloadPanelEvent += ShowDownLoadPanel;
        hub.UpdateServerDataEvent += OnUpdateServerData;
        hub.ShowCriticalPanelEvent += ShowCriticalUpdatePanel;
    }

    public void SetMainCamera()
    {
        var main = Camera.Main;
        if (main is null)
        {
            Log.Error($"[{nameof(UIController)}][Initialize]mainCamera is null");
            return;
        }
        if (GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = main;
    }

    public void ShowScreen(ScreenType screenType)
    {
        TakeOffQuickUpdate();
        if (!PoolIsEmpty()) DeactivateCurrentScreen();
        ActivateScreen(screenType);
        AddScreenToPool(screenType);
    }

    public void ShowScreenOnTopOfCurrentScreen(ScreenType screenType)
    {
        ActivateScreen(screenType);
        AddScreenToPool(screenType);
    }

    public void SimulateShowScreen(ScreenType screenType)
    {
        TakeOffQuickUpdate();
        if (!PoolIsEmpty()) DeactivateCurrentScreen();
        AddScreenToPool(screenType);
    }

    public void CloseScreen()
    {
        DeactivateCurrentScreen();
        DeleteCurrentScreenFromPool();
        ShowLastScreen();
    }

    public void ShowLastScreen()
    {
        if (_currentScreenPoolIndex < 0) return;
        ActivateScreen(_screenPool[_currentScreenPoolIndex]);
    }

    public void ActivateScreen(ScreenType screenType)
    {
        var root = GetScreenIdentifierByScreenType(screenType)?.ScreenRoot;
        if (root is null || !root.IsAlive) return;
        root.SetActive(true);
        root.GetComponent<IScreen>()?.Initialize();
    }

    public void DeactivateCurrentScreen()
    {
        if (_currentScreenPoolIndex < 0) return;
        var root = GetScreenIdentifierByScreenType(_screenPool[_currentScreenPoolIndex])?.ScreenRoot;
        if (root.Alive()) root!.SetActive(false);
    }

    public void AddScreenToPool(ScreenType screenType)
    {
        _currentScreenPoolIndex++;
        if (_currentScreenPoolIndex > _screenPoolSize - 1)
        {
            // A full history starts again from the start screen: with only the newest screen left, closing a search
            // or a cup screen would show it again for good, and the player could never leave that mode.
            InitializeScreenPool();
            _currentScreenPoolIndex = 0;
            if (screenType != ScreenType.Start && _screenPool.Length > 1) _screenPool[_currentScreenPoolIndex++] = ScreenType.Start;
        }
        _screenPool[_currentScreenPoolIndex] = screenType;
    }

    public void DeleteCurrentScreenFromPool()
    {
        if (_currentScreenPoolIndex <= 0) return;
        _screenPool[_currentScreenPoolIndex] = ScreenType.Empty;
        _currentScreenPoolIndex--;
    }

    public bool PoolIsEmpty() => _screenPool.Length == 0 || _screenPool[0] == ScreenType.Empty;

    public bool PoolContains(ScreenType screenType) => Array.IndexOf(_screenPool, screenType) >= 0;

    /// <summary>The recorded screens from the bottom slot up to the shown one.</summary>
    public ScreenType[] PoolEntries() =>
        _currentScreenPoolIndex < 0 ? Array.Empty<ScreenType>() : _screenPool[..(_currentScreenPoolIndex + 1)];

    public void IncrementPoolIndex()
    {
        _currentScreenPoolIndex++;
        if (_currentScreenPoolIndex > _screenPoolSize - 1)
        {
            InitializeScreenPool();
            _currentScreenPoolIndex = 0;
        }
    }

    public void DecrementPoolIndex() => _currentScreenPoolIndex--;

    public void ClearPool() => InitializeScreenPool();

    public ScreenIdentifier? GetScreenIdentifierByScreenType(ScreenType screenType)
    {
        foreach (var identifier in _screenIdentifiers)
            if (identifier.ScreenType == screenType) return identifier;
        return null;
    }

    /// <summary>
    /// Takes the quick update off the top of the pool when it stands over another screen. It is no screen of its own: a
    /// screen shown from beneath it would hide only the update and leave the one beneath up under the new one for good.
    /// </summary>
    public void TakeOffQuickUpdate()
    {
        if (QuickUpdateStandsOver() is null) return;
        DeactivateCurrentScreen();
        DeleteCurrentScreenFromPool();
    }

    /// <summary>Whether the object is the root of the screen the quick update stands over now.</summary>
    public bool IsBeneathQuickUpdate(SceneObject screenRoot) => QuickUpdateStandsOver() is { } beneath && beneath == screenRoot;

    // The root of the screen beneath the quick update, still up under it; null when the update is not shown over one.
    private SceneObject? QuickUpdateStandsOver()
    {
        if (CurrentScreen != ScreenType.QuickLoadingScreen || _currentScreenPoolIndex <= 0) return null;
        return GetScreenIdentifierByScreenType(_screenPool[_currentScreenPoolIndex - 1])?.ScreenRoot is { IsAlive: true, ActiveSelf: true } beneath ? beneath : null;
    }

    /// <summary>Whether the object is the root of the shown screen (the type in the current slot).</summary>
    public bool IsShown(SceneObject screenRoot) =>
        _currentScreenPoolIndex >= 0 && GetScreenIdentifierByScreenType(_screenPool[_currentScreenPoolIndex])?.ScreenRoot == screenRoot;

    /// <summary>The screen component registered under the type, or none.</summary>
    public T? GetScreen<T>(ScreenType screenType) where T : class =>
        GetScreenIdentifierByScreenType(screenType)?.ScreenRoot?.GetComponent<T>();

    public void InitializeScreenPool() => _screenPool = new ScreenType[Math.Max(1, _screenPoolSize)];

    private void ShowDownLoadPanel() => ShowScreen(ScreenType.LoadingScreen);

    private void ShowCriticalUpdatePanel() => ShowScreen(ScreenType.CriticalUpdateScreen);

    private void OnUpdateServerData(ServerDataUpdateStatus status)
    {
        if (status != ServerDataUpdateStatus.Start) return;
        ActivateScreen(ScreenType.QuickLoadingScreen);
        AddScreenToPool(ScreenType.QuickLoadingScreen);
        StartLoadingIsActive = true;
    }
}
