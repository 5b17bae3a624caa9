using System.Numerics;
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Autoplay;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Game.Tests.GameModes;

/// <summary>
/// Whole offline cups of the booted game: started with the start screen's button, every user match played by the
/// bot in the match scene against the computer, the rest simulated, back in the menu after each match, and continued
/// after a restart of the game half-way through the group stage.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class WholeCupTests
{
    // With the engine's present tuning the cup of this seed reaches the final; when the tuning changes, the next seeds
    // are played until a cup does. The bot's kicks land where aimed, so it aims into the corners, out of the keeper's reach;
    // it keeps goal as the program's bot does, guessing from where the kicker stands.
    private const int FirstSeed = 10;
    private const int MaxCups = 12;

    private static readonly Vector3[] BotAims =
    {
        new(-3.3f, 2.1f, 0f), new(3.3f, 0.4f, 0f), new(3.3f, 2.1f, 0f), new(-3.3f, 0.4f, 0f), new(0.5f, 2.25f, 0f), new(-3.3f, 1.2f, 0f),
    };

    private sealed record Played(string Stage, MatchResult UserResult, int Me, int Ai);

    private static Cup Cup => Cup.Instance!;

    [Fact]
    public void The_bot_plays_cups_from_the_draw_to_their_end_through_the_match_engine_until_one_reaches_the_final()
    {
        using var w = new MatchWorld(seed: FirstSeed);
        for (var seed = FirstSeed; seed < FirstSeed + MaxCups; seed++)
        {
            w.H.Runtime.Random.Reseed(seed);
            if (PlayCup(w, new BotTactics(new Random(seed))).Count == 7) return;
        }
        Assert.Fail($"none of {MaxCups} cups reached the final");
    }

    private static List<Played> PlayCup(MatchWorld w, BotTactics tactics)
    {
        var outcome = new List<string>();
        void Listen()
        {
            Cup.OnUserWon += () => outcome.Add("won");
            Cup.OnUserLose += () => outcome.Add("lost");
        }
        Listen();
        var before = PlayerStatisticsHandler.PlayerStatistics;
        var (victories, cups, goals, counted) = (before.MatchVictories, before.TournamentVictories, before.ScoredGoals, MatchesCounter.MatchesCount);
        UIInputHandler.Instance!.OnTeamSelectButtonClicked(0);
        Assert.True(Cup.CupGameSavesExist);
        var played = new List<Played>();

        for (var match = 0; match < 7 && outcome.Count == 0; match++)
        {
            if (match == 2)
            {
                // The game is closed and started again between two matches.
                w.H.Restart();
                new GameBoot(w.H, firstLaunch: false).ToStartScreen();
                Listen();
                Assert.True(Cup.CupGameSavesExist);
                Cup.ContinueCup(); // the start screen's continue button
            }
            if (!Cup.InPlayOff && Cup.GroupStageIsCompleted)
            {
                Cup.StartPlayOff(); // the group stage screen's button
                if (outcome.Count > 0) break;
            }

            var stage = Cup.CurrentStageInfo;
            var fixture = Cup.CurrentUserMatch!;
            var (home, guest) = (fixture.HomeTeam.TeamId, fixture.GuestTeam.TeamId);
            var userAtHome = fixture.HomeTeam == Cup.UserTeam;
            var final = Cup.InPlayOff && Cup.FinalMatch();
            MatchManager.CurrentMatchMode = MatchMode.Freekick;
            MatchManager.CurrentTournamentMode = TournamentMode.OfflineCup;
            var aims = match % 3;
            using (new MatchPlayer(w.H.Touches,
                       turn => new UserShot(BotAims[(turn / 2 + aims) % BotAims.Length], 0.85f, 0f),
                       _ => tactics.Keeper(),
                       MatchWorld.FrameLength))
            {
                GameManager.Instance!.StartMatch(); // the next-match screen's button
                Assert.True(w.RunUntil(() => Scenes.ActiveName == LevelLoader.GAME_SCENE_NAME && MatchManager.Instance is not null, 100));
                Assert.True(w.RunToEnd(), $"match {match} did not end");
            }
            var referee = MatchWorld.Referee;
            played.Add(new Played(stage, referee.MatchResult, referee.CountGoalMe, referee.CountGoalAi));
            // The result panel's button; a won final goes back on its own.
            if (!(final && referee.MatchResult == MatchResult.Won)) UIInputHandler.Instance!.OnBackToMenuButtonClicked();
            Assert.True(w.RunUntil(() => Scenes.ActiveName == LevelLoader.MENU_SCENE_NAME && !ApplicationController.IsGame, 600), "no way back to the menu");
            w.H.Frames(2);

            // The menu applied the match as the referee reported it, seen from the home team.
            if (outcome.Count > 0) continue;
            var applied = Cup.Groups.SelectMany(g => g.Matches).Concat(Cup.PlayOffStages.Where(s => s is not null).SelectMany(s => s!.Matches))
                .Last(m => m.HomeTeam.TeamId == home && m.GuestTeam.TeamId == guest && m.Result != MatchResult.None);
            var expected = userAtHome ? (referee.MatchResult, referee.CountGoalMe, referee.CountGoalAi)
                : (Match<Team>.ReverseMatchResult(referee.MatchResult), referee.CountGoalAi, referee.CountGoalMe);
            Assert.Equal(expected, (applied.Result, applied.HomeScore, applied.GuestScore));
        }

        Assert.Single(outcome);
        Assert.False(Cup.CupGameSavesExist);
        Assert.Equal(new[] { "GROUP - MATCH 1", "GROUP - MATCH 2", "GROUP - MATCH 3" }, played.Take(3).Select(p => p.Stage));
        // Every play-off match but the last was won; the last decides the outcome.
        var playOff = played.Skip(3).ToArray();
        Assert.Equal(new[] { "PLAY OFF 1/8", "PLAY OFF 1/4", "PLAY OFF 1/2", "FINAL" }.Take(playOff.Length), playOff.Select(p => p.Stage));
        Assert.All(playOff.SkipLast(1), p => Assert.Equal(MatchResult.Won, p.UserResult));
        var wonCup = playOff.Length == 4 && playOff[^1].UserResult == MatchResult.Won;
        Assert.Equal(wonCup ? "won" : "lost", outcome[0]);
        Assert.Equal(wonCup ? ScreenType.Victory : ScreenType.Defeat, CupWorld.Shown);
        var after = PlayerStatisticsHandler.PlayerStatistics;
        Assert.Equal(cups + (wonCup ? 1 : 0), after.TournamentVictories);
        Assert.Equal(victories + played.Count(p => p.UserResult == MatchResult.Won), after.MatchVictories);
        Assert.Equal(goals + played.Sum(p => p.Me), after.ScoredGoals);
        Assert.Equal(counted + played.Count, MatchesCounter.MatchesCount);
        Assert.Empty(GameBoot.Errors(w.H));
        return played;
    }
}
