/*
 * Takes the online modes through their screens by tapping the buttons a player would, while the
 * bot plays the matches. The single match follows the points from stake to payout. The two cup
 * tests follow the hub: one closes it after two matches, the other stays with it until the victory
 * panel and the next level. BackToMenu or KeepTheCupGoing has to bring the menu back before the
 * next tap.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Online;

/// <summary>A single online match and a whole online cup followed on their screens from the start screen, played by the bot.</summary>
[Collection(WorldCollection.Name)]
public sealed class OnlineOnScreensFlowTests
{
    private const string Root = "UIController(Clone)";
    private const string Start = Root + "/Start";



    [Fact]
    public void A_single_online_match_is_searched_staked_played_and_paid_from_the_start_screen()
    {
        using var o = OnlineWorld.AtStartScreen(seed: 3);
        var player = OnlineWorld.App.DataBaseHolder!.PlayerInformation;
        player.Ranking = 300;
        Ui.Click($"{Start}/Tabs/PvPMatch");
        // Read after the tab is opened and before the stake is taken, so that the team compared is
        // the one that plays and its starting points are still whole.
        var team = OnlineWorld.App.TeamsManager!.MyPvPMatchTeamId;
        var teamBefore = OnlineWorld.TeamPoints(team);
        var historyBefore = History();

        Ui.Click($"{Start}/PvPMatchPanel/Freekick");
        Assert.True(GameBoot.Shown<NextPvPMatchScreen>());
        Assert.True(o.H.RunUntil(() => Ui.Find($"{Root}/NextPvPMatchScreen/Guest")!.ActiveInHierarchy, 2_000), "no opponent was found");
        // The stake of 20 is taken as soon as an opponent is found, before the match scene loads:
        // 300 becomes 280.
        Assert.Equal(280, player.Ranking); // the stake
        Assert.Equal(OnlineWorld.Lobby.OpponentPlayerInfo!.Name, Ui.Find($"{Root}/NextPvPMatchScreen/Guest/Name")!.GetComponent<Text>()!.Content);
        Assert.True(o.H.RunUntil(() => o.InMatchScene, 400), "the match did not load");
        Assert.True(o.PlayToEnd(), "the online match did not end");
        var referee = MatchWorld.Referee;
        var paid = referee.AfterMatchPoints;
        // Anything but a win pays nothing, so the expected sums below are built from the amount
        // paid and hold for either outcome.
        Assert.Equal(referee.MatchResult == MatchResult.Won ? MatchManager.PvPWinPoints : 0, paid);
        o.BackToMenu();

        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.Equal(280 + paid, player.Ranking);
        // The team's points move with the player's: both lose the 20 staked and gain what was
        // paid, so a lost match leaves the team 20 lower.
        Assert.Equal(teamBefore - 20 + paid, OnlineWorld.TeamPoints(team));
        Assert.Contains((280 + paid).ToString(), Ui.VisibleTexts());
        Assert.Equal(historyBefore, History()); // the way back adds no second start screen to the history
        Assert.Empty(GameBoot.Errors(o.H));
    }

    /// <summary>
    /// Reads the screen controller's private index by its field name, so renaming that field breaks
    /// this test at run time and not at compile time.
    /// </summary>
    private static int History() => SceneValues.Get<int>(GameBoot.Ui, "_currentScreenPoolIndex");

    // The search screen the match was found on is left behind by the match: closing the hub must not reopen it.
    [Fact]
    public void The_hub_shown_after_an_online_cup_match_closes_to_the_start_screen()
    {
        using var o = OnlineWorld.AtStartScreen(seed: 5);
        Ui.Click($"{Start}/Tabs/PvPCup");
        Ui.Click($"{Start}/PvPCupPanel/StartPvPCup");
        var hub = GameBoot.Screen<PvPCupScreen>();
        for (var match = 0; match < 2; match++)
        {
            // The entrance panel opens only while the run is at its first stage, so after a won
            // first match there is no Continue button to tap.
            if (hub.EntrancePanel!.ActiveSelf) Ui.Click($"{Root}/PvPCupScreen/Entrance/Continue");
            var current = hub.MatchPanelViews[OnlineWorld.Cup.PvPCupParameters!.CurrentPvPMatchIndex];
            // Each stage has its own mode, and the button to tap is the one that belongs to it.
            Ui.Click((current.MatchMode == MatchMode.Freekick ? current.FreekickButton! : current.DribblingButton!).SceneObject);
            Assert.True(o.H.RunUntil(() => o.InMatchScene, 1_000), "the match did not load");
            Assert.True(o.PlayToEnd(match), "the match did not end");
            o.BackToMenu();
            Assert.Equal(ScreenType.PvPCupScreen, GameBoot.Ui.CurrentScreen);
        }

        Ui.Click($"{Root}/PvPCupScreen/Close");
        // One frame lets the closing take effect before the screens are checked.
        o.H.Frame();
        Assert.False(GameBoot.Shown<NextPvPMatchScreen>());
        Assert.Equal(ScreenType.Start, GameBoot.Ui.CurrentScreen);
        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.Empty(GameBoot.Errors(o.H));
    }

    [Fact]
    public void An_online_cup_is_followed_on_its_hub_from_the_start_screen_to_the_victory_panel_and_the_next_level()
    {
        using var o = OnlineWorld.AtStartScreen(seed: 7);
        var h = o.H;
        Ui.Click($"{Start}/Tabs/PvPCup");
        var cup = OnlineWorld.Cup;
        Ui.Click($"{Start}/PvPCupPanel/StartPvPCup");
        var hub = GameBoot.Screen<PvPCupScreen>();
        Assert.Equal(ScreenType.PvPCupScreen, GameBoot.Ui.CurrentScreen);

        var modes = new List<MatchMode>();
        var played = new List<string>();
        // The 40 rounds are only a guard against an endless run: lost rounds are replayed, so the
        // number of matches is not fixed, and the victory panel normally ends the loop.
        for (var round = 0; round < 40 && !hub.VictoryPanel!.ActiveSelf; round++)
        {
            var stage = cup.PvPCupParameters!.CurrentPvPMatchIndex;
            // A run still at its first stage opens on the entrance panel again.
            Assert.Equal(stage == 0, hub.EntrancePanel!.ActiveSelf);
            if (stage == 0) Ui.Click($"{Root}/PvPCupScreen/Entrance/Continue");
            Assert.True(hub.MainPanel!.ActiveSelf);
            // With the index at stage 3, panels 0 to 2 are completed and panel 3 is the current
            // one, so the count of completed panels equals the index.
            Assert.Equal(stage, hub.MatchPanelViews.Count(p => p.IsCompleted));
            var current = hub.MatchPanelViews[stage];
            Assert.True(current.IsCurrent);
            Ui.Click((current.MatchMode == MatchMode.Freekick ? current.FreekickButton! : current.DribblingButton!).SceneObject);
            Assert.True(GameBoot.Shown<NextPvPMatchScreen>());
            Assert.True(h.RunUntil(() => o.InMatchScene, 1_000), $"round {stage} did not load");
            modes.Add(MatchManager.CurrentMatchMode);
            // Keeps a trail such as 3:Freekick:Won, its result added after the match, so that a
            // cup that is not won fails with the story of its rounds.
            played.Add($"{stage}:{MatchManager.CurrentMatchMode}");
            Assert.True(o.PlayToEnd(round), $"round {stage} did not end");
            played[^1] += ":" + MatchWorld.Referee.MatchResult;
            // A win leads straight back to the hub, while a lost run must first be kept alive, or
            // its stage could not be played again.
            if (MatchWorld.Referee.MatchResult == MatchResult.Won) o.BackToMenu();
            else o.KeepTheCupGoing();
            Assert.Equal(ScreenType.PvPCupScreen, GameBoot.Ui.CurrentScreen);
        }

        Assert.True(hub.VictoryPanel!.ActiveSelf, "the cup was not won: " + string.Join(", ", played));
        // Both modes must have come up, which shows that the cup mixes them and that either kind
        // of button starts a match.
        Assert.Contains(MatchMode.Dribbling, modes);
        Assert.Contains(MatchMode.Freekick, modes);
        Ui.Click($"{Root}/PvPCupScreen/Victory/Continue");
        // Leaving the victory panel is what resets the cup: the level rises from 1 to 2 and the
        // index returns to 0, which brings the entrance panel back.
        Assert.Equal((2, 0), (cup.PvPCupParameters!.Level, cup.PvPCupParameters.CurrentPvPMatchIndex));
        Assert.True(hub.EntrancePanel!.ActiveSelf);
        Assert.Equal("lvl 2", Ui.Find($"{Root}/PvPCupScreen/Entrance/Level")!.GetComponent<Text>()!.Content);
        Assert.Empty(GameBoot.Errors(h));
    }
}
