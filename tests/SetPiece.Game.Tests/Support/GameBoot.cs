using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Content;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Support;

/// <summary>Boots the shipped first scene and follows start-up.</summary>
public sealed class GameBoot
{
    public GameBoot(Harness h, bool firstLaunch)
    {
        H = h;
        GameLogger.EnableLogs = true;
        if (!firstLaunch) Preferences.SetInt(ApplicationController.FirstLaunchSaveKey, 1);
        RegisteredBefore();
        EventsHolder.Instance!.ServerProviderInitializeCompliteEvent += () => Completions++;
        GameScenes.Boot();
        h.Frame(); // "Loading": the system pass, the menu asked for, the back-end started
        AnalyticsChecked(h);
    }

    public const string StoredLogin = "100001";

    /// <summary>The stored player's public name, kept by an earlier start.</summary>
    public const string StoredName = "player4242";

    /// <summary>
    /// A player registered on an earlier run. No back-end address is set in tests, so every request fails at once
    /// and start-up completes from the local database, which it can only do for a player stored there.
    /// </summary>
    public static void RegisteredBefore()
    {
        new SQLiteManager().SetPlayerInfo(new PlayerInfo(-1, StoredLogin, 1, 0, "2026-06-01 12:00:00"));
        Preferences.SetString(ServerProviderMainController.PublicNameKey, StoredName);
        var ids = Path.Combine(DataFolders.Writable, "DataBase");
        Files.CreateFolder(ids);
        Files.WriteAllText(Path.Combine(ids, "PlayerIdentiytData.dbf"), """{"MobileId":"","FacebookId":""}""");
    }

    /// <summary>Error lines, less the transport's line for each request that failed for want of a back-end.</summary>
    public static IEnumerable<string> Errors(Harness h) =>
        h.Logs.Lines(LogLevel.Error).Where(l => !l.StartsWith("[RequestManager][][RequestCoroutine]ERROR:Cannot connect", StringComparison.Ordinal));

    public int Completions { get; private set; }

    public Harness H { get; }
    public static ApplicationController App => ApplicationController.Instance!;
    public static UIController Ui => App.UiController!;

    /// <summary>Runs until the back-end client has completed start-up from the local database; the start screen follows 1.2 s later.</summary>
    public void ToCompletion() => Assert.True(H.RunUntil(() => Completions > 0, 120), "the back-end start-up did not complete");

    public void ToStartScreen()
    {
        ToCompletion();
        H.GameSeconds(1.25f);
    }

    /// <summary>Follows start-up to the first screen and closes the promotion banner a fresh installation shows.</summary>
    public void ToMenu()
    {
        ToStartScreen();
        CloseBanner();
    }

    /// <summary>Closes the promotion banner, if it shows: while it stands nothing beneath it takes a tap.</summary>
    public void CloseBanner()
    {
        if (SetPiece.Platform.Interface.Ui.Find("CrossPromo/Banner") is { ActiveInHierarchy: true })
            SetPiece.Platform.Interface.Ui.Click("CrossPromo/Banner/Close");
        H.Frame();
    }

    public const string CrashReporterLine = "[ApplicationController][Initialize]The crash reporter is available for [DEFAULT].";

    /// <summary>Waits, without running frames, for the worker thread of the analytics check, so its line lands in this test's log.</summary>
    public static void AnalyticsChecked(Harness h)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!h.Logs.Contains("crash reporter") && !h.Logs.Contains("analytics dependencies"))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the analytics check never reported");
            Thread.Sleep(1);
        }
    }

    public static T Screen<T>() where T : SetPiece.Platform.Scenes.Behaviour => Ui.GetComponentInChildren<T>(includeInactive: true)!;

    public static bool Shown<T>() where T : SetPiece.Platform.Scenes.Behaviour => Screen<T>().SceneObject.ActiveSelf;

    /// <summary>How often a screen has run its <c>Initialize</c> in this test.</summary>
    public int Initializations(string screen) => H.Logs.Lines(LogLevel.Info).Count(l => l == $"[{screen}][Initialize]");

    public IEnumerable<string> Traces() => H.Logs.Lines(LogLevel.Info).Where(l => l.StartsWith('['));
}
