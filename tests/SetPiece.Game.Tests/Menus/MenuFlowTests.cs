using Assets.Content.Scripts.Core.Match.Managers;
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

    [Fact]
    public void A_first_launch_reaches_the_team_choice_and_the_choice_leads_to_the_start_screen_with_that_team_everywhere()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: true).ToMenu();
        Assert.True(GameBoot.Shown<TeamSelection>());
        Assert.Equal(new[] { ScreenType.Start, ScreenType.TeamSelection }, GameBoot.Ui.PoolEntries()[^2..]);

        var seventh = GameBoot.Screen<TeamSelection>().TeamViews[6];
        Ui.Click(seventh.SelectButton!.SceneObject);

        Assert.Equal(1, Preferences.GetInt(ApplicationController.FirstLaunchSaveKey));
        Assert.True(GameBoot.Shown<StartScreen>());
        var teams = GameBoot.App.TeamsManager!;
        var chosen = GameBoot.App.DataBaseHolder!.TeamsList[6].TeamId;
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
        Assert.Equal(MatchMode.Freekick, MatchManager.CurrentMatchMode);
        Assert.True(GameBoot.Shown<NextOfflineMatchScreen>());
        Ui.Click($"{Root}/NextMatch/StartMatch");
        Assert.True(ApplicationController.IsGame);
        Assert.Equal(TournamentMode.OfflineCup, MatchManager.CurrentTournamentMode);
    }
}
