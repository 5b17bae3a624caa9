/*
 * Brings the game up in two stages. OnCreate fills in the system managers (SystemPass), verifies
 * them (SystemCheck), initialises them and starts the server provider. When the provider's
 * completion event arrives, ServerProviderInitializeComplite does the same for the game managers
 * with GameLogicPass, GameLogicCheck and InitializeGameLogic, and ShowStartScreen then opens the
 * first screen after a delay. A missing manager or template is logged, and that stage's
 * initialisation does not run. Other code reaches the managers through the properties, which can
 * be null until their stage has run.
 */
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Teams;
using System.Collections;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.System;

using FileManager = ServerProvider.FileManager.FileManager;
using SoundManager = Core.Sound.SoundManager;

/// <summary>
/// The names matter, not just the numbers: with debug localisation ToString puts them into
/// Language, so renaming a member changes what readers of Language get.
/// </summary>
public enum LanguagesEnum
{
    English = 0,
    Portuguese = 1,
    Russian = 2,
    Spanish = 3,
    Default = 4,
}

/// <summary>
/// The root of the running game: made with the first scene, it creates or takes over every manager, starts the
/// back-end synchronisation and, when the back-end data is ready, builds the game logic and shows the first screen.
/// </summary>
public sealed class ApplicationController : Singleton<ApplicationController>
{
    public const string FirstLaunchSaveKey = "FIRST_LAUNCH_KEY";
    private const float StartScreenDelay = 1.2f;

    // Set by the scene.
    private bool _testGameScene;
    private bool _dev;
    private bool _isSocketUsed;
    private bool _debugLocalization;
    /// <summary>
    /// Held as a plain scene object, unlike the other templates, so SystemPass looks up the
    /// UIController on the copy.
    /// </summary>
    private SceneObject? _uiControllerTemplate;
    private AdMob? _adMobTemplate;
    private LevelLoader? _levelLoaderTemplate;
    private PvPMatchLobby? _pvPMatchLobbyTemplate;
    private PvPNetworkClient? _pvPNetworkClientTemplate;
    private ArcadeCareer? _arcadeCarrierTemplate;
    private int _buildVersion;
    private LanguagesEnum _languages = LanguagesEnum.Default;

    // The managers; any of them may be set by the scene, start-up fills what is missing.
    private UIController? _uiController;
    private AdMob? _adMob;
    private VidraAds? _vidraAds;
    private LevelLoader? _levelLoader;
    private PlayGamesConnector? _playGamesConnector;
    private GameManager? _gameManager;
    private ServerProviderMainController? _serverProvider;
    private DataBaseHolder? _dataBaseHolder;
    private ContentProvider? _contentProvider;
    private FileManager? _fileManager;
    private SeasonTimer? _seasonTimer;
    private TeamsManager? _teamsManager;
    private PvPNetworkClient? _pvPNetworkClient;
    private PvPMatchLobby? _pvPMatchLobby;
    private PvPCup? _pvPCup;
    private ArcadeCareer? _arcadeCarrier;

    private bool _error;
    /// <summary>
    /// Static, so it outlives this object; the reset registered below puts it back to false.
    /// </summary>
    private static bool _isGame;
    private string _language = "";
    /// <summary>
    /// Set before the build is attempted, so the game logic is attempted at most once per
    /// controller.
    /// </summary>
    private bool _gameLogicBuilt;

    public static bool BackAfterTutorial;

    static ApplicationController()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _isGame = false;
            BackAfterTutorial = false;
        });
    }

    public UIController? UiController => _uiController;
    public DataBaseHolder? DataBaseHolder => _dataBaseHolder;
    /// <summary>
    /// This property and the next give the same object, seen through one interface for game logic
    /// and one for system logic.
    /// </summary>
    public IServerProviderGameLogick? ServerProvider => _serverProvider;
    public IServerProviderSystemLogick? ServerProviderSystemLogick => _serverProvider;
    public FileManager? FileManager => _fileManager;
    public PvPNetworkClient? PvPNetworkClient => _pvPNetworkClient;
    public ContentProvider? ContentProvider => _contentProvider;
    public SeasonTimer? SeasonTimer => _seasonTimer;
    public GameManager? GameManager => _gameManager;
    public ArcadeCareer? ArcadeCarrier => _arcadeCarrier;
    public AdMob? AdMob => _adMob;
    public VidraAds? VidraAds => _vidraAds;
    public TeamsManager? TeamsManager => _teamsManager;
    public PvPMatchLobby? PvPMatchLobby => _pvPMatchLobby;
    public PvPCup? PvPCup => _pvPCup;

    public bool TestGameScene => _testGameScene;
    public bool Dev => _dev;
    public int BuildVersion => _buildVersion;
    public string Language => _language;

    /// <summary>True until the first launch is marked; any value written marks it.</summary>
    public bool FirstLaunch
    {
        get => !Preferences.HasKey(FirstLaunchSaveKey);
        set => Preferences.SetInt(FirstLaunchSaveKey, 1);
    }

    public static bool IsGame
    {
        get => _isGame;
        set => _isGame = value;
    }

    public override void OnCreate()
    {
        // Comes before LoadMenu, so that the controller outlasts the change of scene.
        Objects.KeepAcrossLoads(this);
        // Writes cut short by a kill leave their temporary files; nothing is writing yet.
        if (Files.RemoveStaleTemporaryFiles(DataFolders.Writable) is > 0 and var removed)
            Log.Warning($"[{nameof(ApplicationController)}][OnCreate]{removed} temporary files of interrupted writes removed");
        // SystemPass stops at the first missing template and has then logged it, so the check is
        // skipped. On failure nothing below runs: no menu is loaded and no server provider is
        // started.
        if (!SystemPass() || !SystemCheck()) return;

        // The check has made sure of every one of them.
        if (_dataBaseHolder is not { } data || _levelLoader is not { } loader || _uiController is not { } ui ||
            _serverProvider is not { } server || _pvPNetworkClient is not { } client) return;

        PawnAppearanceConfigHolder.Instance?.Load();
        SoundManager.PlayMusic(SoundManager.CROWD_ON_LOADING_SCREEN_SOUND_NAME, 0.3f, loop: true, persist: true, fadeInSeconds: 3f, fadeOutSeconds: 3f);
        SoundManager.PlayBackground(SoundManager.CROWD_IN_MATCH_SOUND_NAME, 0.1f, loop: true, persist: true, fadeInSeconds: 0.5f, fadeOutSeconds: 0.5f);
        // The match crowd has already been started at this point and is held at global volume 0
        // until something raises it.
        SoundManager.GlobalBackgroundVolume = 0f;
        // The data holder goes before the server provider, whose completion handler reads its
        // rankings, teams and statistics.
        data.Initialize();
        loader.Initialize();
        loader.LoadMenu();
        ui.Initialize();
        var hub = EventsHolder.Instance;
        // Subscribed before server.Initialize, so a completion raised during that call is not
        // missed.
        if (hub is not null) hub.ServerProviderInitializeCompliteEvent += ServerProviderInitializeComplite;
        server.Initialize();
        client.Initialize();
        client.RequestCurrentInternetConnectionStatus();
        CheckAnalyticsDependencies();
    }

    // The continuation runs on a worker thread and only logs.
    private static void CheckAnalyticsDependencies() =>
        AnalyticsService.CheckDependenciesAsync().ContinueWith(check =>
        {
            // Success is tested first because reading Result of a failed or cancelled task throws.
            if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
            {
                var app = AnalyticsApp.DefaultInstance;
                Log.Info($"[{nameof(ApplicationController)}][Initialize]The crash reporter is available for {app.Name}.");
            }
            else
            {
                // A failed task gives the root exception's message; a cancelled one has no
                // exception, so the status in the log is empty.
                var status = check.IsCompletedSuccessfully ? check.Result.ToString() : check.Exception?.GetBaseException().Message;
                Log.Error($"[{nameof(ApplicationController)}][Initialize]ERROR: Could not resolve all analytics dependencies: {status}");
            }
        }, TaskScheduler.Default);

    private bool SystemPass()
    {
        // With debug localisation off the device decides. With it on, Russian gives "Russian" and
        // Default gives "English".
        _language = !_debugLocalization ? DeviceLanguage.Current.ToString()
            : _languages == LanguagesEnum.Default ? nameof(LanguagesEnum.English) : _languages.ToString();
        GameLogger.WriteLog($"[{nameof(ApplicationController)}][Initialize]_language: {_language}");
        if (!_fileManager.Alive()) _fileManager = NewManager<FileManager>("FileManager");
        if (!_dataBaseHolder.Alive()) _dataBaseHolder = NewManager<DataBaseHolder>("DataBaseHolder");
        // TryCopy runs only when the scene gave no live loader, so one set in the scene is not
        // replaced. Its failure ends the pass, as OnCreate cannot go on without a loader.
        if (!_levelLoader.Alive() && !TryCopy(_levelLoaderTemplate, nameof(_levelLoaderTemplate), out _levelLoader)) return false;
        // A missing UI template does not stop the pass here; the field stays without a live
        // controller, and SystemCheck logs that and stops start-up. The copied object is kept
        // across loads as a whole before its UIController is taken.
        if (!_uiController.Alive() && _uiControllerTemplate is not null)
        {
            var copy = Objects.Instantiate(_uiControllerTemplate);
            Objects.KeepAcrossLoads(copy);
            _uiController = copy.GetComponent<UIController>();
        }
        if (!_serverProvider.Alive()) _serverProvider = NewManager<ServerProviderMainController>("ServerProviderMainController");
        if (!_pvPNetworkClient.Alive() && !TryCopy(_pvPNetworkClientTemplate, nameof(_pvPNetworkClientTemplate), out _pvPNetworkClient)) return false;
        return true;
    }

    private bool SystemCheck()
    {
        // The &= operator evaluates each check even after a failure, so one start logs every
        // missing manager rather than just the first.
        var ok = Check(_fileManager, nameof(_fileManager));
        ok &= Check(_dataBaseHolder, nameof(_dataBaseHolder));
        ok &= Check(_levelLoader, nameof(_levelLoader));
        ok &= Check(_uiController, nameof(_uiController));
        ok &= Check(_serverProvider, nameof(_serverProvider));
        ok &= Check(_pvPNetworkClient, nameof(_pvPNetworkClient));
        if (ok) KeepManagers();
        return ok;
    }

    private void ServerProviderInitializeComplite()
    {
        var data = _dataBaseHolder;
        if (data is null) return;
        GameLogger.WriteLog($"[{nameof(ApplicationController)}][ServerProviderInitializeComplite]CountrysRankings.Count = {data.CountrysRankings.Count}; " +
                            $"TeamsList.Count = {data.TeamsList.Count}; PlayerStatistic.Count = {data.PlayerStatistic.Count}");
        GameLogger.WriteLog($"[{nameof(ApplicationController)}][ServerProviderInitializeComplite]PlayerStatistic.Count = {data.PlayerStatistic.Count}");

        // A later completion (after a retry of the back-end start) must not build the game logic a second time.
        if (!_gameLogicBuilt)
        {
            _gameLogicBuilt = true;
            // A missing template leaves the handler here, without rankings or season screen; a
            // failed GameLogicCheck skips just the initialisation.
            if (!GameLogicPass()) return;
            if (GameLogicCheck()) InitializeGameLogic();
        }

        // Outside the guard above, so a later completion sends the ranking again. It follows the
        // build because GameLogicPass is what makes the teams manager when the scene has none.
        if (_teamsManager is not null)
        {
            _serverProvider?.SetRankings(new List<TeamRanking> { new(_teamsManager.MyPvPMatchTeamId, 0) });
        }

        if (SeasonCompletedToShow(data))
        {
            GameLogger.WriteLog($"[{nameof(ApplicationController)}][ServerProviderInitializeComplite]DataBaseHolder.SeasonEnd");
            _uiController?.ShowScreen(ScreenType.SeasonCompletedScreen);
            // Cleared after the screen was asked for, so the next completion does not show it
            // again. Without finalists this is not reached and the flag stays set for a later
            // check.
            data.SeasonEnd = false;
        }
    }

    /// <summary>
    /// The one check before the season-completed screen is shown, wherever it is asked for: a new season whose
    /// finalists are known. Without finalists the screen would only be an empty panel left in the screen history.
    /// </summary>
    public static bool SeasonCompletedToShow(DataBaseHolder? data) => data is { SeasonEnd: true } && data.SeasonPlayersFinalists.Count > 0;

    private bool GameLogicPass()
    {
        // Creates what the scene left out, in this order; a missing template ends the pass, and
        // managers further down are then not made.
        if (!_contentProvider.Alive()) _contentProvider = NewManager<ContentProvider>("ContentProvider");
        if (!_adMob.Alive() && !TryCopy(_adMobTemplate, nameof(_adMobTemplate), out _adMob)) return false;
        if (!_vidraAds.Alive()) _vidraAds = NewManager<VidraAds>("VidraAds");
        if (!_playGamesConnector.Alive()) _playGamesConnector = NewManager<PlayGamesConnector>("PlayGamesConnector");
        if (!_seasonTimer.Alive()) _seasonTimer = NewManager<SeasonTimer>("SeasonTimer");
        if (!_gameManager.Alive()) _gameManager = NewManager<GameManager>("GameManager");
        if (!_teamsManager.Alive()) _teamsManager = NewManager<TeamsManager>("TeamsManager");
        if (!_pvPMatchLobby.Alive() && !TryCopy(_pvPMatchLobbyTemplate, nameof(_pvPMatchLobbyTemplate), out _pvPMatchLobby)) return false;
        if (!_pvPCup.Alive()) _pvPCup = NewManager<PvPCup>("PvPCup");
        if (!_arcadeCarrier.Alive() && !TryCopy(_arcadeCarrierTemplate, nameof(_arcadeCarrierTemplate), out _arcadeCarrier)) return false;
        return true;
    }

    private bool GameLogicCheck()
    {
        // Logs each missing manager like SystemCheck, and has the game managers kept across loads
        // when all are there.
        var ok = Check(_contentProvider, nameof(_contentProvider));
        ok &= Check(_adMob, nameof(_adMob));
        ok &= Check(_vidraAds, nameof(_vidraAds));
        ok &= Check(_playGamesConnector, nameof(_playGamesConnector));
        ok &= Check(_seasonTimer, nameof(_seasonTimer));
        ok &= Check(_gameManager, nameof(_gameManager));
        ok &= Check(_teamsManager, nameof(_teamsManager));
        ok &= Check(_pvPMatchLobby, "_matchLobby");
        ok &= Check(_pvPCup, nameof(_pvPCup));
        ok &= Check(_arcadeCarrier, nameof(_arcadeCarrier));
        if (ok) KeepManagers();
        return ok;
    }

    /// <summary>
    /// Runs at most once, through _gameLogicBuilt, and only after GameLogicCheck has passed. The
    /// network client belongs to the system stage and was initialised in OnCreate; here just its
    /// random disconnector is set up.
    /// </summary>
    private void InitializeGameLogic()
    {
        // The check has made sure of every one of them.
        if (_playGamesConnector is not { } games || _vidraAds is not { } videos || _seasonTimer is not { } season ||
            _gameManager is not { } game || _teamsManager is not { } teams || _pvPMatchLobby is not { } lobby ||
            _pvPCup is not { } cup || _arcadeCarrier is not { } career || _pvPNetworkClient is not { } client) return;

        SoundManager.PlayUISound(SoundManager.ON_LOADING_COMPLETED_SOUND_NAME, 0.3f);
        games.Initialize();
        videos.Initialize();
        season.Initialize();
        game.Initialize();
        teams.Initialize();
        lobby.Initialize();
        cup.Initialize();
        career.Initialize();
        client.InitializeRandomDisconnector();
        // Started last, so the delay before the first screen begins when every manager above has
        // been initialised.
        StartRoutine(ShowStartScreen());
    }

    private IEnumerator ShowStartScreen()
    {
        yield return Wait.Seconds(StartScreenDelay);
        if (_uiController is null) yield break;
        // Only read here: until other code writes FirstLaunch, each start leads to the team
        // selection again.
        if (FirstLaunch)
        {
            _uiController.SimulateShowScreen(ScreenType.Start);
            _uiController.ShowScreen(ScreenType.TeamSelection);
        }
        else
        {
            _uiController.ShowScreen(ScreenType.Start);
        }
        SoundManager.Instance.PlayMusicQueue();
    }

    /// <summary>
    /// Logs the field's name and returns false instead of throwing, so callers can combine the
    /// results.
    /// </summary>
    private static bool Check(Component? manager, string field)
    {
        if (manager.Alive()) return true;
        Log.Error($"[{nameof(ApplicationController)}][CheckErrors]ERROR: {field} is empty!");
        return false;
    }

    // Managers live for the whole run, also those whose own set-up does not keep them.
    private static T NewManager<T>(string name) where T : Component, new()
    {
        var manager = new SceneObject(name).AddComponent<T>();
        Objects.KeepAcrossLoads(manager);
        return manager;
    }

    /// <summary>
    /// The out argument is the caller's field itself, so a failure leaves that manager null. The
    /// error names the template field that has to be filled in the scene.
    /// </summary>
    private static bool TryCopy<T>(T? template, string field, out T? copy) where T : Component
    {
        copy = null;
        if (template is null)
        {
            Log.Error($"[{nameof(ApplicationController)}][Initialize]ERROR: {field} is empty, start-up stops here!");
            return false;
        }
        copy = Objects.Instantiate(template);
        Objects.KeepAcrossLoads(copy);
        return true;
    }

    // Managers set in the scene are kept too.
    private void KeepManagers()
    {
        foreach (var manager in new Component?[]
                 {
                     _uiController, _adMob, _vidraAds, _levelLoader, _playGamesConnector, _gameManager, _serverProvider, _dataBaseHolder,
                     _contentProvider, _fileManager, _seasonTimer, _teamsManager, _pvPNetworkClient, _pvPMatchLobby, _pvPCup, _arcadeCarrier,
                 })
        {
            // The system stage calls this too, when game managers may still be null; those are
            // passed over and picked up by the call from GameLogicCheck.
            if (manager is not null && manager.IsAlive) Objects.KeepAcrossLoads(manager);
        }
    }
}
