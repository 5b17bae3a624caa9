/*
 * Drives the menu through its controllers and button handlers, and reads back which screen is
 * shown and what state the game is in. One test builds an OldUIController by hand, with screens
 * whose ids repeat. The other two create a CupWorld on the harness first, then call the
 * UIInputHandler methods directly and read the outcome through CupWorld's static members, the
 * cup's save and the time scale.
 */
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.GameModes;

[Collection(WorldCollection.Name)]
public sealed class LegacySwitcherTests
{
    /// <summary>
    /// Records each call with its index in order, so the test can tell that UIUtil passed both on
    /// to the target unchanged.
    /// </summary>
    private sealed class Row : IHighlightable
    {
        public readonly List<string> Calls = new();
        public void Highlight(int index) => Calls.Add("on " + index);
        public void UnHighlight(int index) => Calls.Add("off " + index);
    }

    [Fact]
    public void A_screen_shows_every_screen_of_its_id_and_hides_the_others()
    {
        using var h = new Harness();
        var controller = new SceneObject("legacy").AddComponent<OldUIController>();
        // Two screens share id 2, so showing one of them has to bring up both: ids 1, 2, 2, 3 end
        // as off, on, on, off.
        var screens = new[] { 1, 2, 2, 3 }.Select(id =>
        {
            var screen = new SceneObject("screen " + id).AddComponent<UIScreen>();
            // The fields are reached by name as text, so renaming one in the game code is not
            // caught by the compiler here.
            SceneValues.Set(screen, "_id", id);
            return screen;
        }).ToArray();
        // One of the pair is switched off beforehand, so it can only end active if the controller
        // turns it on, not merely leaves it alone.
        screens[1].SceneObject.SetActive(false);
        SceneValues.Set(controller, "_screens", screens);
        SceneValues.Set(controller, "_leageSelectionScreen", screens[2]);

        controller.ShowLeageSelectionScreen();

        Assert.Equal(new[] { false, true, true, false }, screens.Select(s => s.SceneObject.ActiveSelf));
        Assert.Same(controller, OldUIController.Instance);
        Assert.Equal((60, 1.2f), (controller.HighlightFontSizeDelta, controller.HighlightIconScaleFactor));
        var row = new Row();
        UIUtil.HighlightTarget(row, 2);
        UIUtil.UnHighlightTarget(row, 2);
        Assert.Equal(new[] { "on 2", "off 2" }, row.Calls);
    }

    [Fact]
    public void The_menus_buttons_reach_the_game_manager()
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        var buttons = UIInputHandler.Instance!;
        Assert.Equal((int)Tournament.WorldCup, SceneValues.Get<int>(buttons, "_cupTournamentNumber"));
        h.SetSetting(UIInputHandler.AboutUrlKey, "https://example.org/setpiece");

        var screens = new List<ScreenType>();
        // Notes the screen shown straight after each button, giving one entry per press; the
        // pause, continue and about buttons are called without it and add nothing to the list.
        void Press(Action button) { button(); screens.Add(CupWorld.Shown); }
        Press(buttons.OnSelectCupButtonClicked);
        Press(buttons.OnOptionsButtonClicked);
        Press(buttons.OnNextMatchButtonClicked);
        Press(buttons.OnStartAgainButtonClicked);
        // The order matters from here: picking team 0 starts a cup and shows the group stage,
        // which gives the change-team button a cup to delete.
        Press(() => buttons.OnTeamSelectButtonClicked(0));
        Press(buttons.OnChangeTeamButtonClicked);
        Press(buttons.OnBackToStartScreenButtonClicked);
        buttons.OnPauseButtonClicked();
        // Read before the match is continued, because that sets the scale back to 1 and the paused
        // value of 0 would be lost.
        var paused = GameTime.TimeScale;
        buttons.OnContinueMatchButtonClicked();
        buttons.OnAboutButtonClicked();

        Assert.Equal(new[] { ScreenType.CupSelection, ScreenType.Options, ScreenType.ModeSelection, ScreenType.Start, ScreenType.GroupStage,
            ScreenType.TeamSelection, ScreenType.Start }, screens);
        Assert.Equal(7, TournamentsStorage.CupFeaturesList!.Count); // the cup selection made the tiers
        Assert.False(CupWorld.Cup.CupGameSavesExist); // changing the team deleted the cup just started
        Assert.Equal((0f, 1f), (paused, GameTime.TimeScale));
        Assert.Equal("https://example.org/setpiece", Assert.Single(ExternalUrl.Opened));

        buttons.OnBackToMenuButtonClicked();
        h.Frames(2);
        Assert.False(ApplicationController.IsGame);
    }

    [Fact]
    public void The_start_button_begins_a_cup_only_in_the_cup_mode()
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        // The mode is set before the button is pressed, since the same button in cup mode starts a
        // cup and leads to the group stage. In Endless the start screen stays and no save is
        // written.
        CupWorld.Game.SetCurrentGameMode(GameMode.Endless);

        UIInputHandler.Instance!.OnTeamSelectButtonClicked(3);

        Assert.False(CupWorld.Cup.CupGameSavesExist);
        Assert.Equal(ScreenType.Start, CupWorld.Shown);
        Assert.False(File.Exists(CupWorld.SavePath));
    }
}
