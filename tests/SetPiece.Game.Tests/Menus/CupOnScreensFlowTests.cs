/*
 * Drives complete offline cups through the menu and match scenes by clicking buttons, while a bot
 * plays the user's matches. The test keeps one world and reseeds its random source for each cup,
 * until PlayCupOnScreens reports a victory or the allowed number of cups is spent. That method has
 * to begin on the start screen; a defeat goes back there through LeaveDefeat, so the next cup can
 * follow in the same world. The score lines gathered on the way serve only the failure message.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Autoplay;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Menus;

/// <summary>
/// Whole offline cups followed on the cup screens from the start screen's button, every step taken with the
/// screens' buttons and every user match played by the bot in the match scene.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class CupOnScreensFlowTests
{
    private const string Root = "UIController(Clone)";
    private const int FirstSeed = 17;
    private const int MaxCups = 12;

    /// <summary>
    /// A shot takes entry (turn / 2 + match % 3) % 6, so turns 0 and 1 share an aim and
    /// neighbouring matches start at different ones. In match 4, turn 4 gives (2 + 1) % 6 = 3, the
    /// fourth aim.
    /// </summary>
    private static readonly Vector3[] BotAims =
    {
        new(-2.9f, 1.9f, 0f), new(2.9f, 0.6f, 0f), new(2.8f, 1.9f, 0f), new(-2.9f, 0.6f, 0f), new(0.5f, 2.1f, 0f), new(-2.6f, 1.2f, 0f),
    };

    private static string TextAt(string path) => Ui.Find($"{Root}/{path}")!.GetComponent<Text>()!.Content;

    [Fact]
    public void Cups_are_followed_on_their_screens_from_the_start_screen_until_one_is_won_and_the_victory_leads_back_to_the_start()
    {
        using var w = new MatchWorld(seed: FirstSeed);
        if (Ui.Find("CrossPromo/Banner") is { ActiveInHierarchy: true }) Ui.Click("CrossPromo/Banner/Close");
        var cups = new List<string>();
        // Seeds 17 to 28 are tried in turn, one per cup. The bot may lose a cup, so a defeat only
        // moves the test on to the next seed.
        for (var seed = FirstSeed; seed < FirstSeed + MaxCups; seed++)
        {
            w.H.Runtime.Random.Reseed(seed);
            var results = new List<string>();
            if (PlayCupOnScreens(w, results)) return;
            cups.Add(string.Join(" ", results));
        }
        Assert.Fail($"none of {MaxCups} cups was won: " + string.Join(" | ", cups));
    }

    /// <summary>True when the cup was won; a lost cup ends on the defeat screen and is left for a new one.</summary>
    private static bool PlayCupOnScreens(MatchWorld w, List<string> results)
    {
        var h = w.H;
        Assert.Equal(ScreenType.Start, GameBoot.Ui.CurrentScreen); // after start-up, or after the last cup's defeat
        Ui.Click($"{Root}/Start/Tabs/OfflineCup");
        Ui.Click($"{Root}/Start/OfflineCupPanel/StartCup");
        h.Frame();
        var cup = Cup.Instance!;
        var titles = new List<string>();
        for (var match = 0; match < 7; match++)
        {
            // After the third group match the cup is still outside the play-off, so the pass with
            // match = 3 comes through here too: the matchday reads 4, the mask is up, and Play
            // leads on to the play-off or to the defeat screen.
            if (!cup.InPlayOff)
            {
                Assert.Equal(ScreenType.GroupStage, GameBoot.Ui.CurrentScreen);
                Assert.Equal($"{match + 1}", TextAt("GroupStage/Group/Matchday"));
                Assert.Equal(cup.GroupStageIsCompleted, Ui.Find($"{Root}/GroupStage/GroupStageMask")!.ActiveInHierarchy);
                Ui.Click($"{Root}/GroupStage/Play");
            }
            if (GameBoot.Ui.CurrentScreen == ScreenType.Defeat) return LeaveDefeat();
            if (GameBoot.Ui.CurrentScreen == ScreenType.PlayOff)
            {
                titles.Add(TextAt("PlayOff/Bracket/Stage"));
                Ui.Click($"{Root}/PlayOff/NextMatch");
            }
            Assert.Equal(ScreenType.ModeSelection, GameBoot.Ui.CurrentScreen);
            Ui.Click($"{Root}/ModeSelection/Freekick");
            Assert.Equal(ScreenType.NextMatch, GameBoot.Ui.CurrentScreen);
            // Read before the match, because the result moves the cup on and the checks after it
            // still need to know whether this was the final.
            var final = cup.NextMatchIsFinal;
            Assert.Equal(final, Ui.Find($"{Root}/NextMatch/TheFinal")!.ActiveInHierarchy);
            if (!final) Assert.Equal(cup.CurrentStageInfo, TextAt("NextMatch/StageTitle"));

            var aims = match % 3;
            // The player is set up before the StartMatch click and disposed once the match has
            // ended, so its turns count for this match alone.
            using (new MatchPlayer(h.Touches,
                       turn => new UserShot(BotAims[(turn / 2 + aims) % BotAims.Length], 0.85f, 0f),
                       turn => new KeeperSteps(turn % 4 == 1 ? GoalkeeperStepControl.Left : GoalkeeperStepControl.Right, 0.5f, 0.4f),
                       MatchWorld.FrameLength))
            {
                Ui.Click($"{Root}/NextMatch/StartMatch");
                // The difficulty values set next belong to the match scene's manager, so the wait
                // needs both the scene and the instance, and the values are set again for each
                // match.
                Assert.True(w.RunUntil(() => Scenes.ActiveName == LevelLoader.GAME_SCENE_NAME && MatchManager.Instance is not null, 100));
                // The screens are what is followed: the computer's keeper plays at its lowest level so that the bot's team can win.
                SceneValues.Set(MatchManager.Instance!.FreekickModeParameters, "_teamDifficultyFactor", 0f);
                SceneValues.Set(MatchManager.Instance.FreekickModeParameters, "_halfLevelMaximum", 0f);
                Assert.True(w.RunToEnd(), $"match {match} did not end");
            }
            var won = MatchWorld.Referee.MatchResult == MatchResult.Won;
            results.Add($"{MatchWorld.Referee.CountGoalMe}:{MatchWorld.Referee.CountGoalAi}");
            // The result panel's button; a won final goes back on its own.
            if (!(final && won)) Assert.True(w.RunUntil(ResultPanelButtons.TryBackToMenu, 600), "the result panel offers no way back");
            Assert.True(w.RunUntil(() => Scenes.ActiveName == LevelLoader.MENU_SCENE_NAME && !ApplicationController.IsGame, 600), "no way back to the menu");
            h.Frames(2);

            // A lost play-off match shows the defeat screen on the return to the menu, while a
            // failed group shows it only after the Play click above.
            if (GameBoot.Ui.CurrentScreen == ScreenType.Defeat) return LeaveDefeat();
            if (GameBoot.Ui.CurrentScreen == ScreenType.Victory)
            {
                Assert.True(final && won);
                Assert.Equal(new[] { "PLAY OFF 1 / 8", "PLAY OFF 1 / 4", "PLAY OFF 1 / 2", "FINAL" }, titles);
                Assert.Equal(new[] { ScreenType.Start, ScreenType.PlayOff, ScreenType.Victory }, CupWorld.History(3));
                Assert.Equal("FINAL", TextAt("Victory/Stage"));
                Ui.Click($"{Root}/Victory/NewCup");
                Assert.Equal(ScreenType.Start, GameBoot.Ui.CurrentScreen);
                Assert.False(GameBoot.Ui.PoolContains(ScreenType.Victory));
                Assert.False(cup.CupGameSavesExist);
                Assert.Empty(GameBoot.Errors(h));
                return true;
            }
        }
        // Seven passes are three group and four play-off matches, so a cup still undecided here
        // has missed both end screens. Assert.Fail throws; the return only satisfies the compiler.
        Assert.Fail("a cup went past its final");
        return false;
    }

    private static bool LeaveDefeat()
    {
        Assert.Equal(ScreenType.Defeat, GameBoot.Ui.CurrentScreen);
        Ui.Click($"{Root}/Defeat/NewCup");
        Assert.Equal(ScreenType.Start, GameBoot.Ui.CurrentScreen);
        return false;
    }
}
