/*
 * Raises events on the static EventsHolder hub, or clicks buttons, and checks which menu screens
 * show, what they say and how many handlers they leave on the hub. A test creates a Harness, boots
 * to the menu through Menu, and then reads the hub, screens and traces. The handler counts matter
 * as much as the visible result, because a screen that subscribed twice or stayed subscribed would
 * react to later events. The hub and the screen controller are reached through static members, so
 * the tests sit in one xunit collection and do not run in parallel with each other.
 */
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The screens the back-end synchronisation brings up, driven by the hub's events.</summary>
[Collection(WorldCollection.Name)]
public sealed class LoadingScreenTests
{
    private const string Root = "UIController(Clone)";

    /// <summary>
    /// Boots past the first-launch path, so the start screen is what lies under the screens tested
    /// here. The boot is returned because its trace and initialisation counts serve as baselines.
    /// </summary>
    private static GameBoot Menu(Harness h)
    {
        var boot = new GameBoot(h, firstLaunch: false);
        boot.ToMenu();
        return boot;
    }

    /// <summary>
    /// The path is relative to the screen controller's root. A missing object or Text component
    /// fails the test with a null reference instead of returning an empty string.
    /// </summary>
    private static string Text(string path) => Ui.Find($"{Root}/{path}")!.GetComponent<Text>()!.Content;

    [Theory]
    [InlineData(ServerProvideDownloadIndicator.DataBase, 2, "2/2")]
    [InlineData(ServerProvideDownloadIndicator.CheckContent, 1, "1/1")]
    [InlineData(ServerProvideDownloadIndicator.Configs, 1, "1/2")]
    public void The_download_screen_shows_the_step_of_each_kind_and_closes_when_the_synchronisation_completes(
        ServerProvideDownloadIndicator kind, int index, string shown)
    {
        using var h = new Harness();
        Menu(h);
        var hub = EventsHolder.Instance!;
        hub.ShowDownloadPanel();
        hub.ShowDownloadPanel(); // shown again: still one subscription
        Assert.True(GameBoot.Shown<LoadingScreen>());

        // The expected text depends on both kind and index: index 1 reads "1/1" for CheckContent
        // but "1/2" for Configs, so the total belongs to the kind.
        hub.ServerDownloadStatus(new DownloadStatus(kind, index));
        Assert.Equal(shown, Text("LoadingScreen/Progress"));
        Assert.Equal(1, HubHandlers.Count<LoadingScreen>("ServerDownloadStatusEvent"));

        // The panel was shown twice, so one completion closes one entry and a second is needed to
        // uncover the start screen.
        hub.ServerProviderInitializeComplite();
        Assert.True(GameBoot.Shown<LoadingScreen>()); // the second entry of it comes up
        hub.ServerProviderInitializeComplite();
        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.Equal(0, HubHandlers.Count<LoadingScreen>("ServerProviderInitializeCompliteEvent"));
    }

    [Fact]
    public void A_hidden_download_screen_does_not_close_the_shown_screen_when_the_synchronisation_completes()
    {
        using var h = new Harness();
        Menu(h);
        EventsHolder.Instance!.ShowDownloadPanel();
        // Options now covers the download screen, which is still in the pool when the completion
        // arrives. The completion must remove the handler without closing whatever screen is on
        // top.
        GameBoot.Ui.ShowScreen(ScreenType.Options);

        EventsHolder.Instance.ServerProviderInitializeComplite();

        Assert.True(GameBoot.Shown<OptionsScreen>());
        Assert.Equal(ScreenType.Options, GameBoot.Ui.CurrentScreen);
        Assert.Equal(0, HubHandlers.Count<LoadingScreen>("ServerProviderInitializeCompliteEvent"));
    }

    [Fact]
    public void The_quick_loading_screen_shows_the_statuses_over_the_start_screen_and_its_end_initialises_the_start_screen_again()
    {
        using var h = new Harness();
        var boot = Menu(h);
        var hub = EventsHolder.Instance!;
        // Booting has already initialised the start screen, so the test compares with this count
        // instead of an absolute number.
        var starts = boot.Initializations(nameof(StartScreen));

        hub.UpdateServerData(ServerDataUpdateStatus.Start);
        Assert.True(GameBoot.Shown<QuickLoadingScreen>());
        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.True(Ui.Find($"{Root}/QuickLoadingScreen/Circle")!.ActiveSelf); // the first showing has its visuals
        hub.UpdateServerData(ServerDataUpdateStatus.LoadDataBase);
        Assert.Equal("loaddatabase", Text("QuickLoadingScreen/Status"));
        hub.UpdateServerData(ServerDataUpdateStatus.Authorization);
        Assert.Equal("authorization", Text("QuickLoadingScreen/Status"));

        hub.UpdateServerData(ServerDataUpdateStatus.End);

        Assert.False(GameBoot.Shown<QuickLoadingScreen>());
        Assert.True(Ui.Find($"{Root}/QuickLoadingScreen/Circle")!.ActiveSelf);
        // Exactly one more initialisation: End refreshes the start screen once, although it stayed
        // visible underneath the whole time.
        Assert.Equal(starts + 1, boot.Initializations(nameof(StartScreen)));
        Assert.Equal(ScreenType.Start, GameBoot.Ui.CurrentScreen);
        Assert.Equal(0, HubHandlers.Count<QuickLoadingScreen>("UpdateServerDataEvent"));

        // The circle is hidden during this second run and active again after End, so the hidden
        // state does not carry over to the next showing.
        hub.UpdateServerData(ServerDataUpdateStatus.Start); // a later, quiet refresh
        Assert.False(Ui.Find($"{Root}/QuickLoadingScreen/Circle")!.ActiveSelf);
        hub.UpdateServerData(ServerDataUpdateStatus.End);
        Assert.True(Ui.Find($"{Root}/QuickLoadingScreen/Circle")!.ActiveSelf);
        Assert.Equal(ScreenType.Start, GameBoot.Ui.CurrentScreen);
    }

    [Fact]
    public void A_second_start_while_the_quick_loading_screen_is_open_is_closed_by_the_one_end()
    {
        using var h = new Harness();
        Menu(h);
        var hub = EventsHolder.Instance!;
        hub.UpdateServerData(ServerDataUpdateStatus.Start);
        // The repeated Start must add neither a second handler nor a second entry, since the
        // single End below has to bring back the start screen.
        hub.UpdateServerData(ServerDataUpdateStatus.Start);
        Assert.Equal(1, HubHandlers.Count<QuickLoadingScreen>("UpdateServerDataEvent"));

        hub.UpdateServerData(ServerDataUpdateStatus.End);

        Assert.False(GameBoot.Shown<QuickLoadingScreen>());
        Assert.Equal(ScreenType.Start, GameBoot.Ui.CurrentScreen);
        Assert.True(GameBoot.Shown<StartScreen>());
    }

    [Fact]
    public void Retry_on_the_no_internet_screen_restarts_the_synchronisation_once_and_closes_the_screen()
    {
        using var h = new Harness();
        var boot = Menu(h);
        GameBoot.Ui.ShowScreen(ScreenType.NoInternetScreen);
        Assert.Contains(AnalyticsService.Events, e => e.Name == "ScreenEvent_NoInternetConnection_Screen");
        // The boot has already written this trace line, so the retry is measured as one line more
        // than the count before the click.
        var starts = boot.Traces().Count(l => l == "[ServerProviderMainController][Initialize]");

        Ui.Click($"{Root}/NoInternetScreen/Retry");

        Assert.Equal(starts + 1, boot.Traces().Count(l => l == "[ServerProviderMainController][Initialize]"));
        Assert.True(GameBoot.Shown<StartScreen>());
        // The boot's own completion is not enough here: the count has to pass 1, which shows that
        // the restarted synchronisation also finishes.
        Assert.True(boot.H.RunUntil(() => boot.Completions > 1, 200));
    }

    [Fact]
    public void The_critical_update_screen_opens_the_store_page_of_the_settings()
    {
        using var h = new Harness();
        Menu(h);
        EventsHolder.Instance!.ShowCriticalPanel();
        Assert.True(GameBoot.Shown<CriticalUpdateScreen>());

        Ui.Click($"{Root}/CriticalUpdateScreen/Update");

        // The address is compared with the setting under the same key. If the key were missing,
        // the fallback "?" could not pass the scheme check that follows.
        Assert.Equal(Settings.Get(CriticalUpdateScreen.StoreUrlKey, "?"), ExternalUrl.Opened.Last());
        Assert.StartsWith("https://", ExternalUrl.Opened.Last());
    }
}
