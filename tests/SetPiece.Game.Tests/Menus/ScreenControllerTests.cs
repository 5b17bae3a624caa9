/*
 * Tests how the UI controller keeps its pool of opened screens, using bare screens that only count
 * their Initialize calls. Screens builds a canvas with the controller, registers one hidden screen
 * for each requested type and then sets up the pool. Tests show, stack and close screens and
 * compare three things: which objects are active, the order of the pool entries and how often each
 * screen was initialised. The later tests also call the controller's own Initialize, which deals
 * with data updates and a completed season.
 */
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The screen controller over a registry of screens that count their initialisations.</summary>
[Collection(WorldCollection.Name)]
public sealed class ScreenControllerTests
{
    /// <summary>
    /// Close makes the inherited CloseShownScreen callable from a test, so a screen can ask for its
    /// own closing as opposed to the controller being told to close.
    /// </summary>
    public sealed class CountingScreen : MenuScreen
    {
        public int Initialized { get; private set; }
        public override void Initialize() => Initialized++;
        public void Close() => CloseShownScreen();
    }

    private sealed class Screens
    {
        public Screens(params ScreenType[] types)
        {
            var root = RectTransform.Create("UI");
            root.SceneObject.AddComponent<Canvas>();
            Controller = root.SceneObject.AddComponent<UIController>();
            var registry = new List<ScreenIdentifier>();
            foreach (var type in types)
            {
                var screen = RectTransform.Create(type.ToString(), root);
                By[type] = screen.SceneObject.AddComponent<CountingScreen>();
                // Screens start hidden, so anything active later was shown by the controller.
                screen.SceneObject.SetActive(false);
                registry.Add(new ScreenIdentifier(type, screen.SceneObject));
            }
            // The registry is written to a field found by its name, so renaming that field breaks
            // this setup. It has to be in place before InitializeScreenPool runs.
            SceneValues.Set(Controller, "_screenIdentifiers", registry);
            Controller.InitializeScreenPool();
        }

        public UIController Controller { get; }
        public Dictionary<ScreenType, CountingScreen> By { get; } = new();

        /// <summary>
        /// Walks the registered screens and not the pool, so the order says nothing about which was
        /// opened first; PoolEntries is the check for that.
        /// </summary>
        public ScreenType[] Shown => By.Where(p => p.Value.SceneObject.ActiveSelf).Select(p => p.Key).ToArray();
        public int Count(ScreenType type) => By[type].Initialized;
    }

    private const ScreenType A = ScreenType.Start;
    private const ScreenType B = ScreenType.Options;
    private const ScreenType P = ScreenType.ExperienceLeakScreen;

    [Fact]
    public void Closing_a_screen_brings_back_the_one_beneath_and_runs_its_initialise_again()
    {
        using var h = new Harness();
        var s = new Screens(A, B);
        s.Controller.ShowScreen(A);
        s.Controller.ShowScreen(B);
        Assert.Equal(new[] { B }, s.Shown);

        s.Controller.CloseScreen();

        Assert.Equal(new[] { A }, s.Shown);
        // One call comes from showing the screen and one from its return when B closes.
        Assert.Equal(2, s.Count(A));
        Assert.Equal(new[] { A }, s.Controller.PoolEntries());
    }

    [Fact]
    public void Showing_the_shown_screen_again_records_it_twice_and_closing_keeps_it_shown()
    {
        using var h = new Harness();
        var s = new Screens(A);
        s.Controller.ShowScreen(A);
        s.Controller.ShowScreen(A);
        Assert.Equal(new[] { A, A }, s.Controller.PoolEntries());

        s.Controller.CloseScreen();

        Assert.Equal(new[] { A }, s.Shown);
        // Two shows and one return make three. Closing removes just one of the two equal entries,
        // so the screen beneath is the same one.
        Assert.Equal(3, s.Count(A));
        Assert.Equal(new[] { A }, s.Controller.PoolEntries());
        s.Controller.CloseScreen(); // the bottom entry is never removed: it comes back at once
        Assert.Equal(new[] { A }, s.Shown);
        Assert.Equal(4, s.Count(A));
    }

    [Fact]
    public void A_pop_up_leaves_the_screen_beneath_visible_and_its_close_initialises_that_screen_again()
    {
        using var h = new Harness();
        var s = new Screens(A, P);
        s.Controller.ShowScreen(A);
        s.Controller.ShowScreenOnTopOfCurrentScreen(P);
        Assert.Equal(new[] { A, P }, s.Shown);

        s.By[P].Close();

        Assert.Equal(new[] { A }, s.Shown);
        // Showing the pop-up does not initialise A, which stayed visible; the second call comes
        // only when the pop-up closes.
        Assert.Equal(2, s.Count(A));
    }

    [Fact]
    public void A_simulated_screen_comes_up_first_when_the_screen_above_it_closes()
    {
        using var h = new Harness();
        var s = new Screens(A, B);
        // Puts the screen into the pool without activating or initialising it. The single
        // Initialize call counted at the end therefore comes from the closing of B.
        s.Controller.SimulateShowScreen(A);
        Assert.Empty(s.Shown);
        s.Controller.ShowScreen(B);

        s.Controller.CloseScreen();

        Assert.Equal(new[] { A }, s.Shown);
        Assert.Equal(1, s.Count(A));
    }

    [Fact]
    public void The_fifty_first_push_leaves_the_newest_screen_over_the_start_screen_so_closing_it_leads_back_to_the_start()
    {
        using var h = new Harness();
        // Takes 25 types other than Empty and Start and appends Start as the 26th. The loop uses i
        // % 25, so it goes round the first 25 twice and never shows Start itself.
        var types = Enum.GetValues<ScreenType>().Where(t => t is not (ScreenType.Empty or ScreenType.Start)).Take(25).Append(ScreenType.Start).ToArray();
        var s = new Screens(types);
        for (var i = 0; i < 50; i++) s.Controller.ShowScreen(types[i % 25]);
        Assert.Equal(50, s.Controller.PoolEntries().Length);

        s.Controller.ShowScreen(types[0]);

        // Fifty entries are still kept in full; the next push cuts the pool down to Start and the
        // newest screen.
        Assert.Equal(new[] { ScreenType.Start, types[0] }, s.Controller.PoolEntries());
        s.Controller.CloseScreen();
        Assert.Equal(new[] { ScreenType.Start }, s.Shown);
        // Start was put into the pool without being initialised, so the one call comes from
        // closing the screen above it.
        Assert.Equal(1, s.Count(ScreenType.Start));
    }

    [Fact]
    public void A_hidden_screen_closing_itself_leaves_the_shown_screen_alone()
    {
        using var h = new Harness();
        var s = new Screens(A, B);
        s.Controller.ShowScreen(A);
        s.Controller.ShowScreen(B);

        // A is in the pool but hidden beneath B, so its request must change neither the screens
        // nor the pool.
        s.By[A].Close();

        Assert.Equal(new[] { B }, s.Shown);
        Assert.Equal(new[] { A, B }, s.Controller.PoolEntries());
    }

    [Theory]
    [InlineData(ServerDataUpdateStatus.LoadDataBase, false)]
    [InlineData(ServerDataUpdateStatus.End, false)]
    [InlineData(ServerDataUpdateStatus.Start, true)]
    public void Only_the_start_of_a_data_update_opens_the_quick_loading_screen_over_the_shown_one(ServerDataUpdateStatus status, bool opens)
    {
        using var h = new Harness();
        var s = new Screens(A, ScreenType.QuickLoadingScreen, ScreenType.SeasonCompletedScreen);
        // Runs before the status is raised through EventsHolder, so the controller is set up by
        // the time the update arrives.
        s.Controller.Initialize();
        s.Controller.ShowScreen(A);

        EventsHolder.Instance!.UpdateServerData(status);

        Assert.Equal(opens ? new[] { A, ScreenType.QuickLoadingScreen } : new[] { A }, s.Shown);
        // The loading screen is stacked above A and does not replace it, so A remains both visible
        // and in the pool.
        Assert.Equal(opens ? new[] { A, ScreenType.QuickLoadingScreen } : new[] { A }, s.Controller.PoolEntries());
        Assert.Equal(opens, s.Controller.StartLoadingIsActive);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Initialise_shows_the_season_completed_screen_once_for_a_new_season_with_finalists(bool seasonEnded, bool finalists, bool shown)
    {
        using var h = new Harness();
        var data = new SceneObject("DataBaseHolder").AddComponent<DataBaseHolder>();
        var app = new SceneObject("ApplicationController").AddComponent<ApplicationController>();
        // The holder is attached to the application before Initialize, which reads the season data
        // through it.
        SceneValues.Set(app, "_dataBaseHolder", data);
        data.SeasonEnd = seasonEnded;
        // The entry under key 3 holds an empty array, so the presence of an entry is enough and
        // the number of players in it does not matter.
        if (finalists) data.SeasonPlayersFinalists[3] = Array.Empty<Assets.Content.Scripts.System.ServerProvider.ServerRequest.SeasonPlayersFinalistsData>();
        var s = new Screens(A, ScreenType.SeasonCompletedScreen);

        s.Controller.Initialize();

        Assert.Equal(shown ? new[] { ScreenType.SeasonCompletedScreen } : Array.Empty<ScreenType>(), s.Shown);
        // The flag is cleared once the screen has been shown. With a season ended but no finalists
        // it stays true, so a later Initialize can still show the screen.
        Assert.Equal(seasonEnded && !shown, data.SeasonEnd); // kept until there is something to show
    }
}
