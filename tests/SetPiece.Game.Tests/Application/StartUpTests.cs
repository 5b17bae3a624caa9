/*
 * Drives the game's start-up from the first scene to the menu and checks what is built, in which
 * order, and which screen appears. GameBoot runs it in stages: its constructor brings up the
 * system managers, ToCompletion goes on to the server provider's completion, and ToStartScreen
 * continues until the first screen shows. Completion builds the game logic managers, and the
 * screen follows 1.2 game seconds later. Values a stage reads, such as preferences or season data,
 * must therefore be set before that stage runs.
 */
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Content;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Application;

[Collection(WorldCollection.Name)]
public sealed class StartUpTests
{
    /// <summary>
    /// With debug off the forced value is ignored and the system's Portuguese wins. With debug on,
    /// Russian is taken as it is, while Default gives English rather than going back to the system
    /// language.
    /// </summary>
    [Theory]
    [InlineData(false, LanguagesEnum.Russian, SetPiece.Platform.Services.SystemLanguage.Portuguese, "Portuguese")]
    [InlineData(true, LanguagesEnum.Russian, SetPiece.Platform.Services.SystemLanguage.Portuguese, "Russian")]
    [InlineData(true, LanguagesEnum.Default, SetPiece.Platform.Services.SystemLanguage.Portuguese, "English")]
    public void The_language_is_the_system_one_unless_forced(bool debug, LanguagesEnum forced, SetPiece.Platform.Services.SystemLanguage system, string expected)
    {
        using var h = new Harness();
        SetPiece.Platform.Services.DeviceLanguage.Current = system;
        Scenes.Register("First", () =>
        {
            var placed = new SceneObject("app").AddComponent<ApplicationController>(); // no templates: start-up stops after the language
            // Both fields are filled while the scene is being built, so they are in place when the
            // controller picks its language.
            SceneValues.Set(placed, "_debugLocalization", debug);
            SceneValues.Set(placed, "_languages", forced);
        });
        Scenes.Load("First");
        h.Frame();
        Assert.Equal(expected, ApplicationController.Instance!.Language);
    }

    [Fact]
    public void A_failed_analytics_check_only_logs_its_status()
    {
        using var h = new Harness();
        // Set before GameBoot is created, because the constructor already starts the application.
        SetPiece.Platform.Services.AnalyticsService.DependencyCheckResult = SetPiece.Platform.Services.DependencyStatus.UnavailableMissing;
        var boot = new GameBoot(h, firstLaunch: false);
        boot.ToStartScreen();
        Assert.Equal(new[] { "[ApplicationController][Initialize]ERROR: Could not resolve all analytics dependencies: UnavailableMissing" },
            GameBoot.Errors(h));
        Assert.True(GameBoot.Shown<StartScreen>());
    }

    /// <summary>
    /// Expected order among the kept root objects. The (Clone) suffix is part of the names being
    /// matched, so adding or moving a manager means editing these lists.
    /// </summary>
    private static readonly string[] SystemManagers =
        { "FileManager", "DataBaseHolder", "LevelLoader(Clone)", "UIController(Clone)", "ServerProviderMainController", "PvPNetworkClient(Clone)" };

    private static readonly string[] GameLogicManagers =
    {
        "ContentProvider", "AdMob(Clone)", "VidraAds", "PlayGamesConnector", "SeasonTimer", "GameManager", "TeamsManager",
        "PvPMatchLobby(Clone)", "PvPCup", "ArcadeCareer(Clone)",
    };

    /// <summary>
    /// Keeps the scene's own order and merely filters by name, so comparing the result with a list
    /// checks presence, order and the absence of duplicates together.
    /// </summary>
    private static string[] KeptManagers(Harness h, string[] names) =>
        h.Runtime.KeptScene.RootObjects.Select(o => o.Name).Where(names.Contains).ToArray();

    [Fact]
    public void Managers_are_made_in_order_and_initialised_in_order_and_live_on_in_the_menu()
    {
        using var h = new Harness();
        var boot = new GameBoot(h, firstLaunch: false);

        Assert.Equal(SystemManagers, KeptManagers(h, SystemManagers));
        // The game logic managers wait for the server provider to complete; none may exist after
        // the first stage.
        Assert.Empty(KeptManagers(h, GameLogicManagers));
        boot.ToStartScreen();

        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.Equal(SystemManagers, KeptManagers(h, SystemManagers));
        Assert.Equal(GameLogicManagers, KeptManagers(h, GameLogicManagers));
        // The internet status request is listed twice, once from the client's own initialisation
        // and once from the start screen, so a third request would break the match.
        var order = new[]
        {
            "[PawnAppearanceConfigHolder][Load]", "[DataBaseHolder][Initialize]", "[UIController][Initialize]",
            "[ServerProviderMainController][Initialize]", "[PvPNetworkClient][Initialize]", "[PvPNetworkClient][RequestCurrentInternetConnectionStatus]",
            "[ApplicationController][ServerProviderInitializeComplite]CountrysRankings.Count = 0; TeamsList.Count = 56; PlayerStatistic.Count = 1",
            "[ApplicationController][ServerProviderInitializeComplite]PlayerStatistic.Count = 1",
            "[SeasonTimer][Initialize]", "[GameManager][Initialize]", "[TeamsManager][Initialize]", "[PvPMatchLobby][Initialize]",
            "[PvPCup][Initialize]", "[ArcadeCareer][Initialize]", "[PvPNetworkClient][InitializeRandomDisconnector]",
            "[PvPNetworkClient][RequestCurrentInternetConnectionStatus]", // the start screen's online check
        };
        // Other traces may come between these, but the listed ones must occur in exactly this
        // order and number.
        Assert.Equal(order, boot.Traces().Where(order.Contains));
        Assert.Equal("LevelLoader(Clone)", LevelLoader.Instance!.SceneObject.Name);
        Assert.Equal(15, AchievementsHandler.Achievements.Count); // the game manager built them from the shipped list
        // Start-up also leaves the achievements and player statistics saved on disk, not just held
        // in memory.
        Assert.True(DataManagingUtility<List<Achievement>>.DataExists(DataFileNames.AchievementsDataFileName));
        Assert.True(DataManagingUtility<PlayerStatistics>.DataExists(DataFileNames.PlayerStatisticsDataFileName));
        Assert.Equal("[ApplicationController][Initialize]_language: English", boot.Traces().First());
        Assert.Contains(GameBoot.CrashReporterLine, h.Logs.Lines(LogLevel.Info));
        Assert.Empty(GameBoot.Errors(h));
    }

    [Fact]
    public void The_menu_crowd_starts_with_start_up_and_the_music_queue_takes_over_at_the_start_screen()
    {
        using var h = new Harness();
        var boot = new GameBoot(h, firstLaunch: false);
        var crowd = Assets.Content.Scripts.Core.Sound.SoundManager.GetMusicAudio(0)!;
        // Volume 0.3 with 3 s fades both ways, looping and persistent; the fade-out length matters
        // again at the end of the test.
        Assert.Equal(("2_Final_menu_crowd_ambient_6", 0.3f, true, true, 3f, 3f),
            (crowd.clip!.Name, crowd.initTargetVolume, crowd.loop, crowd.persist, crowd.fadeInSeconds, crowd.fadeOutSeconds));
        Assert.Equal(0f, Assets.Content.Scripts.Core.Sound.SoundManager.GlobalBackgroundVolume);
        var sources = Assets.Content.Scripts.Core.Sound.SoundManager.Instance.GetComponents<SetPiece.Platform.Audio.AudioSource>();
        Assert.Equal(new[] { "2_Final_menu_crowd_ambient_6", "football fans_sing" }, sources.Select(s => s.Clip!.Name));
        Assert.True(sources[1].Loop);

        boot.ToCompletion();
        var click = Assets.Content.Scripts.Core.Sound.SoundManager.GetUISoundAudio(2)!;
        Assert.Equal(("Football Sound Effects item5", 0.3f), (click.clip!.Name, click.initTargetVolume));
        // Just past the 1.2 s delay, so the start screen has appeared and its music has begun
        // while the crowd is still audible.
        h.GameSeconds(1.25f);

        var track = Assets.Content.Scripts.Core.Sound.SoundManager.GetMusicAudio(3)!;
        Assert.Equal("1_BG_Menu_1", track.clip!.Name);
        Assert.True(crowd.stopping);
        Assert.Equal(0f, crowd.targetVolume);
        // The range excludes both the full 0.3 and silence, so a crowd that was cut off or not yet
        // fading would fail.
        Assert.InRange(crowd.volume, 0.05f, 0.2f); // still fading out, over its own 3 s
        Assert.True(AudioManager.share!.IsBGMusicOn);
        Assert.Equal(SOUND_NAME.BG_Menu, AudioManager.share.CurrentThemeSound);
    }

    [Fact]
    public void A_later_launch_shows_the_start_screen_one_point_two_seconds_after_completion()
    {
        using var h = new Harness();
        var boot = new GameBoot(h, firstLaunch: false);
        boot.ToCompletion();
        // Stops short of the 1.2 s delay; the 0.15 s step below brings the total to 1.25 s, so the
        // screen must appear between the two checks.
        h.GameSeconds(1.1f);
        Assert.False(GameBoot.Shown<StartScreen>());

        h.GameSeconds(0.15f);

        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.Equal(1, boot.Initializations(nameof(StartScreen)));
        Assert.False(GameBoot.Shown<TeamSelection>());
        Assert.False(GameBoot.App.FirstLaunch);
    }

    [Fact]
    public void A_first_launch_shows_the_team_choice_over_a_recorded_start_screen()
    {
        using var h = new Harness();
        var boot = new GameBoot(h, firstLaunch: true);
        boot.ToStartScreen();

        Assert.True(GameBoot.Shown<TeamSelection>());
        Assert.False(GameBoot.Shown<StartScreen>());
        // The start screen is queued beneath the team choice without being initialised. Closing
        // the top screen is what shows and initialises it, once.
        Assert.Equal(0, boot.Initializations(nameof(StartScreen)));

        GameBoot.Ui.CloseScreen();

        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.Equal(1, boot.Initializations(nameof(StartScreen)));
        Assert.False(GameBoot.Shown<TeamSelection>());
    }

    [Fact]
    public void Marking_the_first_launch_writes_one_whatever_the_value()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: true);
        Assert.True(GameBoot.App.FirstLaunch);

        GameBoot.App.FirstLaunch = false;

        // The default of -1 would reveal a key that was not written. Assigning false stores 1, and
        // a stored 1 reads back as not being the first launch.
        Assert.Equal(1, Preferences.GetInt(ApplicationController.FirstLaunchSaveKey, -1));
        Assert.False(GameBoot.App.FirstLaunch);
    }

    [Fact]
    public void Completion_posts_zero_points_for_the_online_team_and_a_second_completion_builds_nothing_again()
    {
        using var h = new Harness();
        var boot = new GameBoot(h, firstLaunch: false);
        // The team must be stored before completion, which reads it for the ranking it posts.
        Preferences.SetInt("CURRENT_TEAM_PVP_MATCH", 12);
        // Counts ranking responses, to tell a repeated post from a repeated build.
        var answers = 0;
        EventsHolder.Instance!.SetRankingsResponseEvent += _ => answers++;
        boot.ToStartScreen();

        var server = (ServerProviderMainController)GameBoot.App.ServerProvider!;
        var posted = Assert.Single(SceneValues.Get<List<TeamRanking>>(server, "_newTeamRanking"));
        Assert.Equal((12, 0), (posted.teamId, posted.ranking));
        Assert.Equal(1, answers);

        var managers = h.Runtime.KeptScene.RootObjects.Count;
        // Raises completion a second time by hand. The 2 s wait outlasts the 1.2 s delay, so a
        // second start screen would have had time to appear.
        EventsHolder.Instance!.ServerProviderInitializeComplite();
        h.GameSeconds(2f);

        // Posting does repeat, taking the answers from 1 to 2, while the manager count, the
        // GameManager trace and the start screen stay as they were.
        Assert.Equal(2, answers);
        Assert.Equal(managers, h.Runtime.KeptScene.RootObjects.Count);
        Assert.Single(boot.Traces(), "[GameManager][Initialize]");
        Assert.Equal(1, boot.Initializations(nameof(StartScreen)));
    }

    /// <summary>
    /// The season flag is set in both cases. With finalists the screen shows and the flag is
    /// cleared; without them there is no screen and the flag stays set.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_ended_season_with_finalists_shows_its_screen_and_clears_the_flag(bool finalists, bool flagAfter)
    {
        using var h = new Harness();
        var boot = new GameBoot(h, firstLaunch: false);
        var data = GameBoot.App.DataBaseHolder!;
        data.SeasonEnd = true;
        // Has to be filled before ToCompletion, since completion is where the finalists are looked
        // at. One entry is enough.
        if (finalists) data.SeasonPlayersFinalists[3] = new[] { new SeasonPlayersFinalistsData { playerName = "Ana" } };

        boot.ToCompletion();

        Assert.Equal(finalists, GameBoot.Shown<SeasonCompletedScreen>());
        Assert.Equal(flagAfter, data.SeasonEnd);
        Assert.Equal(finalists, boot.Traces().Contains("[ApplicationController][ServerProviderInitializeComplite]DataBaseHolder.SeasonEnd"));
    }
}
