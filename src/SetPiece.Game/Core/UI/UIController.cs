using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;

// Stand-in: the screen controller with its screen pool, as start-up and the back-end events use it.
public sealed class UIController : Behaviour
{
    private List<ScreenIdentifier> _screenIdentifiers = new();
    private int _screenPoolSize = 50;
    private ScreenType[] _screenPool = Array.Empty<ScreenType>();
    private int _currentScreenPoolIndex = -1;

    public bool StartLoadingIsActive { get; private set; }

    public void Initialize()
    {
        GameLogger.WriteLog($"[{nameof(UIController)}][Initialize]");
        Objects.KeepAcrossLoads(this);
        SetMainCamera();
        InitializeScreenPool();
        var data = ApplicationController.Instance?.DataBaseHolder;
        if (data is not null && data.SeasonEnd)
        {
            ShowScreen(ScreenType.SeasonCompletedScreen);
            data.SeasonEnd = false;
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
        if (!PoolIsEmpty()) DeactivateCurrentScreen();
        AddScreenToPool(screenType);
    }

    public void CloseScreen()
    {
        DeactivateCurrentScreen();
        DeleteCurrentScreenFromPool();
        ShowLastScreen();
    }

    public void ShowLastScreen() => ActivateScreen(_screenPool[_currentScreenPoolIndex]);

    public void ActivateScreen(ScreenType screenType)
    {
        var root = GetScreenIdentifierByScreenType(screenType)?.ScreenRoot;
        if (root is null) return;
        root.SetActive(true);
        root.GetComponent<IScreen>()?.Initialize();
    }

    public void DeactivateCurrentScreen()
    {
        if (_currentScreenPoolIndex < 0) return;
        GetScreenIdentifierByScreenType(_screenPool[_currentScreenPoolIndex])?.ScreenRoot?.SetActive(false);
    }

    public void AddScreenToPool(ScreenType screenType)
    {
        _currentScreenPoolIndex++;
        if (_currentScreenPoolIndex > _screenPoolSize - 1)
        {
            InitializeScreenPool();
            _currentScreenPoolIndex = 0;
        }
        _screenPool[_currentScreenPoolIndex] = screenType;
    }

    public void DeleteCurrentScreenFromPool()
    {
        if (_currentScreenPoolIndex == 0) return;
        _screenPool[_currentScreenPoolIndex] = ScreenType.Empty;
        _currentScreenPoolIndex--;
    }

    public bool PoolIsEmpty() => _screenPool.Length == 0 || _screenPool[0] == ScreenType.Empty;

    public ScreenIdentifier? GetScreenIdentifierByScreenType(ScreenType screenType) =>
        _screenIdentifiers.Find(s => s.ScreenType == screenType);

    public void InitializeScreenPool() => _screenPool = new ScreenType[_screenPoolSize];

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
