using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Backend;
using SetPiece.Backend.Double;
using SetPiece.Content;
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Support;

/// <summary>
/// The shipped game booted against the back-end double over real HTTP, with every event of the hub recorded in
/// the order it was raised. The double runs in process on a free port.
/// </summary>
internal sealed class BackendWorld : IDisposable
{
    public const string StoredLogin = "900123";

    /// <summary>The stored player's public name, kept by an earlier start as the back-end gave it.</summary>
    public const string StoredName = "player100001";

    private readonly List<string> _events = new();

    /// <param name="online">false: no back-end address is set, so every request fails at once</param>
    public BackendWorld(bool online = true, bool storedPlayer = true, bool firstLaunch = false)
    {
        H = new Harness();
        Server = BackendDouble.Start();
        _online = online;
        PointAtServer();
        // The games service's sign-in would link its user name (an "AddId") after every start; the tests that want it say so.
        GamesService.SignInSucceeds = false;
        if (!firstLaunch) Preferences.SetInt(ApplicationController.FirstLaunchSaveKey, 1);
        if (storedPlayer)
        {
            var stored = Server.State.AddPlayer(StoredLogin, 7, 55);
            if (stored.PublicName != StoredName) throw new InvalidOperationException($"the stored player is {stored.PublicName}");
            Preferences.SetString(ServerProviderMainController.PublicNameKey, StoredName);
            Local.SetPlayerInfo(new PlayerInfo(-1, StoredLogin, 7, 55, "2026-05-01 09:00:00"));
        }
        Record(EventsHolder.Instance ?? throw new InvalidOperationException("no event hub"));
    }

    private readonly bool _online;

    private void PointAtServer()
    {
        if (!_online) return;
        H.SetSetting(RequestManager.UrlDevSetting, Server.Url);
        H.SetSetting(RequestManager.UrlProdactionSetting, Server.Url);
    }

    /// <summary>A restart of the program: the writable folder stays, everything in memory goes.</summary>
    public void Restart()
    {
        H.Restart();
        H.Logs.Clear();
        _events.Clear();
        PointAtServer();
        GamesService.SignInSucceeds = false;
        Record(EventsHolder.Instance ?? throw new InvalidOperationException("no event hub"));
    }

    public Harness H { get; }
    public BackendDouble Server { get; }

    /// <summary>The local database, read and written around the client.</summary>
    public SQLiteManager Local { get; } = new();

    public IReadOnlyList<string> Events => _events;

    /// <summary>Real time since start-up when the chain last completed: the ranking refresh counts from here.</summary>
    public float CompletedAt { get; private set; }

    /// <summary>Game time when the chain last completed: the season countdown starts here.</summary>
    public float CompletedAtGameTime { get; private set; }
    // Found, never made: asking the singleton for it before the first scene would make one.
    public static ApplicationController App => Objects.FindFirst<ApplicationController>() ?? throw new InvalidOperationException("no application");
    public static DataBaseHolder Holder => App.DataBaseHolder ?? throw new InvalidOperationException("no data holder");
    public static IServerProviderGameLogick Game => App.ServerProvider ?? throw new InvalidOperationException("no back-end client");
    public static ServerProviderMainController Client => (ServerProviderMainController)Game;
    public static RequestManager Transport => Objects.FindFirst<RequestManager>() ?? throw new InvalidOperationException("no transport");
    public static UIController Ui => App.UiController ?? throw new InvalidOperationException("no screen controller");

    /// <summary>Whether the screen controller shows the screen of that type.</summary>
    public static bool Shown(ScreenType screen) =>
        Objects.FindFirst<ApplicationController>()?.UiController?.GetScreenIdentifierByScreenType(screen)?.ScreenRoot?.ActiveSelf == true;

    public bool Completed => _events.Contains(nameof(EventsHolder.ServerProviderInitializeComplite));

    /// <summary>Boots the first scene and runs until the back-end chain completes.</summary>
    public void BootToCompletion()
    {
        Boot();
        Assert.True(Until(() => Completed), "the start-up chain did not complete; events: " + string.Join(", ", _events));
    }

    public void Boot() => GameScenes.Boot();

    /// <summary>Runs frames until the condition holds, for at most 10,000 frames; the clocks stand still while the double answers.</summary>
    public bool Until(Func<bool> condition) => H.RunUntil(condition);

    /// <summary>Runs frames until every request sent so far has been answered and handled (the client is idle).</summary>
    public void Settle(int quietFrames = 5)
    {
        var quiet = 0;
        var seen = -1;
        Assert.True(H.RunUntil(() =>
        {
            var count = Server.Received.Count + _events.Count;
            quiet = count == seen && !WebPending() ? quiet + 1 : 0;
            seen = count;
            return quiet >= quietFrames;
        }), "the client did not settle");
    }

    private static bool WebPending() => Objects.FindFirst<RequestManager>() is { } rm && rm.PendingRequests > 0;

    public IReadOnlyList<string> CallsSince(int index) => Server.Calls.Skip(index).ToArray();

    public IReadOnlyList<string> EventsSince(int index) => _events.Skip(index).ToArray();

    private void Record(EventsHolder hub)
    {
        hub.SetOfflineEvent += () => _events.Add(nameof(hub.SetOffline));
        hub.ServerErrorEvent += e => _events.Add($"{nameof(hub.ServerError)}({e})");
        hub.ServerDownloadStatusEvent += s => _events.Add($"{nameof(hub.ServerDownloadStatus)}({s.Indicator},{s.Index})");
        hub.UpdateServerDataEvent += s => _events.Add($"{nameof(hub.UpdateServerData)}({s})");
        hub.ServerProviderInitializeCompliteEvent += () =>
        {
            _events.Add(nameof(hub.ServerProviderInitializeComplite));
            CompletedAt = GameTime.RealtimeSinceStartup;
            CompletedAtGameTime = GameTime.Time;
        };
        hub.AddNewIdResponseEvent += s => _events.Add($"{nameof(hub.AddNewIdResponse)}({s})");
        hub.ChangeCountryResponseEvent += s => _events.Add($"{nameof(hub.ChangeCountryResponse)}({s})");
        hub.SetRankingsResponseEvent += s => _events.Add($"{nameof(hub.SetRankingsResponse)}({s})");
        hub.SetPlayerStatisticResponseEvent += s => _events.Add($"{nameof(hub.SetPlayerStatisticResponse)}({s})");
        hub.ShowDownloadPanelEvent += () => _events.Add(nameof(hub.ShowDownloadPanel));
        hub.ShowCriticalPanelEvent += () => _events.Add(nameof(hub.ShowCriticalPanel));
        hub.ReloadSeasonFinalDataEvent += () => _events.Add(nameof(hub.ReloadSeasonFinalData));
    }

    public static string DataFile(string name) => Path.Combine(DataFolders.Writable, "DataBase", name + ".dbf");

    public void Dispose()
    {
        H.Dispose();
        Server.Dispose();
    }
}

internal static class JsonBody
{
    public static T Read<T>(string json) where T : class =>
        Json.TryRead<T>(json, out var value, out var error) && value is not null ? value : throw new InvalidOperationException(error ?? "null");
}
