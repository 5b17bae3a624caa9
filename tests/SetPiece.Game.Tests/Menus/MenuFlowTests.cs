/*
 * Plays whole menu paths by clicking objects by their path: first launch to team choice, start
 * screen to match scene, a full cup match, and a paused match that is abandoned. GameBoot brings
 * the application to the menu, and the tests follow the static state that the clicks change, such
 * as the cup, the match mode and the active scene. In the full match a MatchPlayer feeds touches
 * for the kicks and the keeper until the referee reports the end. Cup values are read before the
 * match, since the checks at the end compare against them.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Autoplay;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The menus played through the interface as a player would.</summary>
[Collection(WorldCollection.Name)]
public sealed class MenuFlowTests
{
    private const string Root = "UIController(Clone)";

    /// <summary>
    /// Targets for the bot's kicks, on alternating sides and at different heights, so that
    /// successive shots are not all alike.
    /// </summary>
    private static readonly Vector3[] Aims = { new(-2.9f, 1.9f, 0f), new(2.9f, 0.6f, 0f), new(2.8f, 1.9f, 0f), new(-2.6f, 1.2f, 0f) };

    [Fact]
    public void A_first_launch_reaches_the_team_choice_and_the_choice_leads_to_the_start_screen_with_that_team_everywhere()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: true).ToMenu();
        Assert.True(GameBoot.Shown<TeamSelection>());
        // The last two pool entries are the start screen with the team choice above it, so closing
        // the choice uncovers the start screen without opening it anew.
        Assert.Equal(new[] { ScreenType.Start, ScreenType.TeamSelection }, GameBoot.Ui.PoolEntries()[^2..]);

        // Index 6 is used here and in TeamsList below, so the views must be listed in the order of
        // the database.
        var seventh = GameBoot.Screen<TeamSelection>().TeamViews[6];
        Ui.Click(seventh.SelectButton!.SceneObject);

        Assert.Equal(1, Preferences.GetInt(ApplicationController.FirstLaunchSaveKey));
        Assert.True(GameBoot.Shown<StartScreen>());
        var teams = GameBoot.App.TeamsManager!;
        var chosen = GameBoot.App.DataBaseHolder!.TeamsList[6].TeamId;
        // One choice sets the team in all four competitions, not just in the one shown first.
        Assert.Equal(new[] { chosen, chosen, chosen, chosen },
            new[] { teams.MyWorldCupCupTeamId, teams.MyPvPCupTeamId, teams.MyPvPMatchTeamId, teams.MyCareerTeamId });
        Assert.Contains(GameBoot.App.ContentProvider!.GetTeamName(chosen).ToUpperInvariant(), Ui.VisibleTexts());
    }

    [Fact]
    public void An_offline_cup_started_on_the_start_screen_goes_through_the_group_stage_and_the_mode_choice_to_the_match_scene()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToMenu();

        Ui.Click($"{Root}/Start/OfflineCupPanel/StartCup");
        h.Frame();
        File.WriteAllText("/tmp/menus_draw.txt", Ui.Draw().Text);
        Assert.True(GameBoot.Shown<GroupStageScreen>());
        Ui.Click($"{Root}/GroupStage/Play");
        Assert.True(GameBoot.Shown<ModeSelectionScreen>());
        Ui.Click($"{Root}/ModeSelection/Freekick");
        // The button stores the match mode before the next screen appears, and the match scene
        // later depends on it.
        Assert.Equal(MatchMode.Freekick, MatchManager.CurrentMatchMode);
        Assert.True(GameBoot.Shown<NextOfflineMatchScreen>());
        Ui.Click($"{Root}/NextMatch/Close"); // back to the mode choice, and on again
        Assert.True(GameBoot.Shown<ModeSelectionScreen>());
        Ui.Click($"{Root}/ModeSelection/Freekick");
        Ui.Click($"{Root}/NextMatch/StartMatch");
        Assert.True(ApplicationController.IsGame);
        Assert.Equal(TournamentMode.OfflineCup, MatchManager.CurrentTournamentMode);
    }

    [Fact]
    public void A_cup_match_started_from_the_menus_is_played_through_the_match_views_to_the_result_panel_and_back_to_the_group_stage()
    {
        // The frame step of 1/30 s is also passed to the bot below, so that its gestures are timed
        // to the frames the harness runs.
        using var h = new Harness(1f / 30f);
        new GameBoot(h, firstLaunch: false).ToMenu();
        Ui.Click($"{Root}/Start/OfflineCupPanel/StartCup");
        h.Frame();
        // Read before the match is played, because finishing it moves the cup on to the next
        // matchday.
        var matchday = Cup.Instance!.CurrentGroupMatchNumber;
        Ui.Click($"{Root}/GroupStage/Play");
        Ui.Click($"{Root}/ModeSelection/Freekick");
        // The bot has to exist before the match starts, so no turn passes without input. Aims
        // change every second turn: turns 0 and 1 use the first, 2 and 3 the second, and 8 starts
        // over. The keeper steps left on turns 1, 5, 9 and so on, otherwise right.
        using var bot = new MatchPlayer(h.Touches,
            turn => new UserShot(Aims[turn / 2 % Aims.Length], 0.85f, 0f),
            turn => new KeeperSteps(turn % 4 == 1 ? GoalkeeperStepControl.Left : GoalkeeperStepControl.Right, 0.5f, 0.4f),
            1f / 30f);
        Ui.Click($"{Root}/NextMatch/StartMatch");
        h.Frame();
        Assert.Equal(LevelLoader.GAME_SCENE_NAME, Scenes.ActiveName);
        Assert.False(GameBoot.Ui.SceneObject.ActiveSelf); // the referee put the menus away for the match

        // The pattern is also false while there is no referee yet, so the wait covers the scene
        // start as well. The limit turns a stuck match into a failure with a message.
        Assert.True(h.RunUntil(() => MatchManager.Instance is { MatchEnded: true }, 40_000), "the match did not end");
        var referee = MatchManager.Instance!;
        var view = Objects.FindFirst<InMatchResultView>()!;
        Assert.True(view.IsShown);
        Assert.Equal(referee.MatchResult, view.Result);
        // The result view is compared with the referee's own numbers and not with fixed ones, so
        // the test holds whether the bot wins or loses.
        Assert.Contains(referee.CountGoalMe.ToString(), Ui.VisibleTexts());
        var total = view.Transform.Find("ResultScreen/OfflinePanel/TotalReward")!.SceneObject.GetComponent<SetPiece.Platform.Interface.Text>()!;
        Assert.Equal(referee.AfterMatchPoints.ToString(), total.Content);
        Assert.Equal(GameBoot.App.DataBaseHolder!.PlayerInformation.Ranking.ToString(),
            view.Transform.Find("ResultScreen/Rating/Value")!.SceneObject.GetComponent<SetPiece.Platform.Interface.Text>()!.Content);
        var display = Ui.Find("MatchInterface/InMatchView")!.GetComponent<InMatchView>()!;
        // The goals recorded by the referee and the goal markers still on the display must agree
        // in number, which ties the display to the match as it was played.
        Assert.Equal(referee.UserTeamShots.Count(s => s), display.UserMarkers.Count(m => m == ShotMarker.InGoal));

        // The way on depends on the outcome: a win uses the skip button of the win panel, and any
        // other result uses the continue button.
        var onward = referee.MatchResult == MatchResult.Won ? "OfflinePanel/WinSkipButton/Skip" : "OfflinePanel/LoseButton/Continue";
        Ui.Click(view.Transform.Find("ResultScreen/" + onward)!.SceneObject);
        // The return to the menu scene is not finished within the click, so a few frames run
        // before the scene is checked.
        h.Frames(5);

        Assert.Equal(LevelLoader.MENU_SCENE_NAME, Scenes.ActiveName);
        Assert.True(GameBoot.Ui.SceneObject.ActiveSelf);
        Assert.True(GameBoot.Shown<GroupStageScreen>());
        Assert.Equal(matchday + 1, Cup.Instance!.CurrentGroupMatchNumber);
        Assert.Empty(GameBoot.Errors(h));
    }

    [Fact]
    public void Pausing_a_cup_match_stops_it_and_quitting_to_the_menu_leaves_the_cup_as_it_was()
    {
        using var h = new Harness(1f / 30f);
        new GameBoot(h, firstLaunch: false).ToMenu();
        Ui.Click($"{Root}/Start/OfflineCupPanel/StartCup");
        h.Frame();
        var matchday = Cup.Instance!.CurrentGroupMatchNumber;
        var points = Cup.Instance.CupPoints;
        // The default of -1 stands for a missing key, so the comparison at the end also notices a
        // result stored for the first time.
        var stored = Preferences.GetInt("lastMatchResult", -1);
        Ui.Click($"{Root}/GroupStage/Play");
        Ui.Click($"{Root}/ModeSelection/Freekick");
        Ui.Click($"{Root}/NextMatch/StartMatch");
        h.Frame();
        // The pause button is not usable as soon as the scene opens; the test waits until it and
        // its parents are active.
        Assert.True(h.RunUntil(() => Ui.Find("MatchInterface/InMatchView/ControlCanvas/Pause") is { ActiveInHierarchy: true }, 3_000));

        Ui.Click("MatchInterface/InMatchView/ControlCanvas/Pause");
        Assert.Equal(0f, SetPiece.Platform.Timing.GameTime.TimeScale);
        Assert.False(MatchManager.IsActive);
        var turns = MatchManager.Instance!.TurnsCount;
        // At 1/30 s a frame this is 10 s of frames, in which the turn count must not move while
        // the time scale is 0.
        h.Frames(300);
        Assert.Equal(turns, MatchManager.Instance!.TurnsCount);

        Ui.Click("MatchInterface/PauseView/MenuCanvas/BackToMenu");
        h.Frames(5);

        Assert.Equal(LevelLoader.MENU_SCENE_NAME, Scenes.ActiveName);
        // The time scale is global, so leaving through the pause view has to restore it, or the
        // menus would stand still.
        Assert.Equal(1f, SetPiece.Platform.Timing.GameTime.TimeScale);
        // Both the static reference and the objects in the scene are checked, so an abandoned
        // referee cannot linger on in either form.
        Assert.Null(MatchManager.Instance);
        Assert.Empty(Objects.FindAll<MatchManager>());
        // Quitting must count as no match at all: the matchday, the points and the stored result
        // are those read before the start.
        Assert.Equal(matchday, Cup.Instance!.CurrentGroupMatchNumber);
        Assert.Equal(points, Cup.Instance.CupPoints);
        Assert.Equal(stored, Preferences.GetInt("lastMatchResult", -1));
        Assert.True(GameBoot.Ui.SceneObject.ActiveSelf);
        Assert.Empty(GameBoot.Errors(h));
    }
}
