using System.Numerics;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Autoplay;
using SetPiece.Platform.Scenes;

namespace SetPiece.Bench.Tuning;

/// <summary>
/// The dribbling part of the tuning table: seeded whole dribbling matches of the offline cup, the opponent team set to
/// each level 0–3, the bot dribbling and shooting in the user's turns (its runs, corners and bend chosen as the bot's match play chooses them); the user's
/// defender either left idle or pressed by the bot in the computer's turns.
/// </summary>
public static class DribblingTuning
{
    private static readonly Vector3[] Aims = { new(-2.6f, 1.2f, 0f), new(2.6f, 0.8f, 0f), new(-1.5f, 1.9f, 0f), new(1.8f, 1.6f, 0f) };

    public static void Run(TextWriter output, int matches, int seed)
    {
        output.WriteLine($"dribbling, {matches} seeded matches per level and defender (the computer attacker against the user's defender; the bot against the computer's defender):");
        foreach (var level in new[] { 0, 1, 2, 3 })
        {
            var idle = new Tally();
            var driven = new Tally();
            for (var i = 0; i < matches; i++)
            {
                Play(level, seed + 1000 * level + i, defend: false, idle);
                Play(level, seed + 1000 * level + i, defend: true, driven);
            }
            output.WriteLine($"  level {level}: computer attacker {idle.AiGoals,3} of {idle.AiTurns,3} = {Share(idle.AiGoals, idle.AiTurns),5:F1} % with the defender idle, " +
                $"{driven.AiGoals,3} of {driven.AiTurns,3} = {Share(driven.AiGoals, driven.AiTurns),5:F1} % with it bot-driven; " +
                $"the bot {idle.UserGoals + driven.UserGoals,3} of {idle.UserTurns + driven.UserTurns,3} = {Share(idle.UserGoals + driven.UserGoals, idle.UserTurns + driven.UserTurns),5:F1} % against the defender" +
                (idle.Stalled + driven.Stalled > 0 ? $" ({idle.Stalled + driven.Stalled} matches left out: the bot found no swipe at the goal)" : ""));
        }
    }

    private static void FallbackKick(SetPiece.Platform.Testing.Harness h)
    {
        if (StrikeController.Instance is not { } controller) return;
        foreach (var power in new[] { 0.85f, 0.7f, 1f, 0.55f })
        {
            var plan = StrikePlanner.PlanReachable(controller, new Vector3(0f, 1f, 0f), power, 0f);
            var path = plan.Reachable ? SwipeBot.PathFor(controller, plan, 0f, h.FrameLength) : Array.Empty<SetPiece.Platform.Input.TouchPoint>();
            if (path.Length == 0) continue;
            h.Touches.Swipe(path, MatchPlayer.SwipeDelay);
            return;
        }
    }

    private static float Share(int goals, int turns) => 100f * goals / Math.Max(1, turns);

    private sealed class Tally
    {
        public int AiGoals, AiTurns, UserGoals, UserTurns, Stalled;
    }

    private static void Play(int level, int seed, bool defend, Tally tally)
    {
        using var h = GameBoot.ToStartScreen();
        UIInputHandler.Instance!.OnGoToCup(0);
        var cup = Cup.Instance!;
        var fixture = cup.CurrentUserMatch!;
        var opponent = ReferenceEquals(fixture.HomeTeam, cup.UserTeam) ? fixture.GuestTeam : fixture.HomeTeam;
        // The referee reads the opponent's level at every turn's reset; the cup's own team stays as drawn.
        var atLevel = new Team(opponent.TeamId, opponent.Name, opponent.ShortName, level);
        MatchManager.OnNextTurn += _ => { if (MatchManager.Instance is { } m) SceneValues.Set(m, "_aiTeamModel", atLevel); };
        MatchManager.CurrentMatchMode = MatchMode.Dribbling;
        MatchManager.CurrentTournamentMode = TournamentMode.OfflineCup;
        ApplicationController.IsGame = true;
        h.Runtime.Random.Reseed(seed);
        var random = new Random(seed);
        int userTurns = 0, aiTurns = 0;
        MatchManager.OnUserTurn += () => userTurns++;
        MatchManager.OnAITurn += () => aiTurns++;
        var tactics = new BotTactics(random);
        using var bot = new MatchPlayer(h.Touches,
            turn =>
            {
                // The bot's own choice of corner and bend, at one of the aims' heights.
                var (side, curl) = tactics.Kick();
                var aim = Aims[random.Next(Aims.Length)];
                return new UserShot(aim with { X = side * MathF.Abs(aim.X) }, 0.85f, curl);
            },
            frameLength: h.FrameLength,
            dribble: turn => tactics.DribbleRun(),
            defender: defend ? turn => tactics.Defend() : null)
        { DefenderLooksAgain = true };
        LevelLoader.Instance!.LoadGame();
        var refused = 0;
        h.RunUntil(() =>
        {
            // A run that leaves the ball where the bot's aim cannot be swiped: a player would still shoot at the goal.
            if (bot.SwipesRefused > refused)
            {
                refused = bot.SwipesRefused;
                FallbackKick(h);
            }
            return MatchManager.Instance is { MatchEnded: true };
        }, 20_000);
        if (MatchManager.Instance is not { MatchEnded: true } referee)
        {
            tally.Stalled++;
            return;
        }
        tally.AiGoals += referee.CountGoalAi;
        tally.AiTurns += aiTurns;
        tally.UserGoals += referee.CountGoalMe;
        tally.UserTurns += userTurns;
    }
}
