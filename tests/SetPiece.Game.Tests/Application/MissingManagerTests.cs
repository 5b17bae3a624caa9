/*
 * Tests start-up when a manager or its template is missing, and when a manager is already placed
 * in the first scene. BootWith registers a first scene with a full set of templates, overrides one
 * field, loads the scene and runs a few frames. The tests then check how far start-up got, through
 * the active scene, the objects that exist and the exact error lines. Missing managers stop it at
 * different depths: some in the first scene, one only after the menu has loaded.
 */
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Content;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Application;

[Collection(WorldCollection.Name)]
public sealed class MissingManagerTests
{
    // A first scene like the shipped one, with one value changed.
    private static void BootWith(Harness h, string field, object? value, Action<ApplicationController>? more = null)
    {
        GameBoot.RegisteredBefore();
        GameScenes.Register();
        // The scene is built inside this callback, so the override and the extra step take effect
        // when the scene loads, not when it is registered.
        Scenes.Register("First", () =>
        {
            var app = new SceneObject("ApplicationController").AddComponent<ApplicationController>();
            SceneValues.Set(app, "_uiControllerTemplate", ManagerTemplates.UiController());
            SceneValues.Set(app, "_adMobTemplate", ManagerTemplates.AdMob());
            SceneValues.Set(app, "_levelLoaderTemplate", ManagerTemplates.LevelLoader());
            SceneValues.Set(app, "_pvPMatchLobbyTemplate", ManagerTemplates.PvPMatchLobby());
            SceneValues.Set(app, "_pvPNetworkClientTemplate", ManagerTemplates.PvPNetworkClient());
            SceneValues.Set(app, "_arcadeCarrierTemplate", ManagerTemplates.ArcadeCareer());
            // Comes after the templates are set, so that a null given for one of them replaces the
            // good value.
            SceneValues.Set(app, field, value);
            more?.Invoke(app);
        });
        Scenes.Load("First");
        h.Frames(3);
    }

    [Fact]
    public void Without_a_screen_controller_start_up_stops_with_exactly_its_error_line()
    {
        using var h = new Harness();
        var completions = 0;
        // Subscribed before the boot, so that a completion during the first frames would be
        // counted too.
        EventsHolder.Instance!.ServerProviderInitializeCompliteEvent += () => completions++;

        BootWith(h, "_uiControllerTemplate", null);
        // Lets game time pass, so that a delayed step which went on despite the error would show
        // up in the checks below.
        h.GameSeconds(2f);

        Assert.Equal(new[] { "[ApplicationController][CheckErrors]ERROR: _uiController is empty!" }, GameBoot.Errors(h));
        Assert.Equal("First", Scenes.ActiveName);
        Assert.Equal(0, completions);
        Assert.Null(LevelLoader.Instance);
    }

    [Fact]
    public void A_screen_template_without_its_controller_counts_as_missing()
    {
        using var h = new Harness();
        // The template exists but has only a plain child object, with no screen controller on it.
        // It must give the same error line as a null template.
        BootWith(h, "_uiControllerTemplate", Templates.Get("NotAController", root => new SceneObject("Screens", root.Transform)));
        Assert.Equal(new[] { "[ApplicationController][CheckErrors]ERROR: _uiController is empty!" }, GameBoot.Errors(h));
        Assert.Equal("First", Scenes.ActiveName);
    }

    [Fact]
    public void An_empty_manager_template_stops_start_up_at_that_copy()
    {
        using var h = new Harness();
        BootWith(h, "_levelLoaderTemplate", null);
        h.GameSeconds(2f);

        Assert.Equal(new[] { "[ApplicationController][Initialize]ERROR: _levelLoaderTemplate is empty, start-up stops here!" }, GameBoot.Errors(h));
        Assert.Equal("First", Scenes.ActiveName);
        // This object belongs to a later step of start-up, so its absence shows that nothing went
        // on past the failed copy.
        Assert.Null(Objects.Find("ServerProviderMainController"));
    }

    [Fact]
    public void An_empty_game_logic_template_stops_the_game_logic_and_no_screen_shows()
    {
        using var h = new Harness();
        BootWith(h, "_pvPMatchLobbyTemplate", null);
        h.GameSeconds(2f);

        Assert.Equal(new[] { "[ApplicationController][Initialize]ERROR: _pvPMatchLobbyTemplate is empty, start-up stops here!" }, GameBoot.Errors(h));
        // The lobby template is needed later than the level loader's, so the menu is already
        // loaded when start-up stops.
        Assert.Equal("Menu", Scenes.ActiveName);
        // TeamsManager is there while PvPCup and GameManager are not, which places the stop
        // between them: what was made before the failure stays.
        Assert.NotNull(Objects.Find("TeamsManager"));
        Assert.Null(Objects.Find("PvPCup"));
        Assert.Null(GameManager.Instance);
        // Inactive screens are included in the search, so the check covers screens that exist but
        // are hidden.
        Assert.DoesNotContain(GameBoot.Ui.GetComponentsInChildren<MenuScreen>(includeInactive: true), s => s.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Managers_set_in_the_scene_are_used_as_they_are_and_kept()
    {
        using var h = new Harness();
        // Filled in by the callback below, which runs only when the scene loads; it is null until
        // then.
        DataBaseHolder? placed = null;
        BootWith(h, "_dev", true, app =>
        {
            placed = new SceneObject("PlacedData").AddComponent<DataBaseHolder>();
            SceneValues.Set(app, "_dataBaseHolder", placed);
        });
        h.GameSeconds(1.5f);
        GameBoot.AnalyticsChecked(h);

        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.Same(placed, GameBoot.App.DataBaseHolder);
        Assert.True(placed!.IsAlive);
        // The placed object is called "PlacedData", so an object found under this name would be a
        // second holder made by start-up.
        Assert.Null(Objects.Find("DataBaseHolder"));
        Assert.True(GameBoot.App.Dev);
        Assert.True(GameBoot.Shown<TeamSelection>());
        Assert.Empty(GameBoot.Errors(h));
    }
}
