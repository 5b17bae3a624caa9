using System.Text.Json.Nodes;
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Match;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using SetPiece.Backend;
using SetPiece.Content;
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.GameModes;

/// <summary>
/// The first match of an offline cup, against a back-end in the same process, killed at each point where the game puts a
/// file in place or talks to the back-end, from the match's first goal to the menu after it; the next start plays on
/// from what the kill left. Whatever the point, every count ends as in the cup never killed: the match is counted once,
/// or (killed before its end was kept) played again and then counted once.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class KilledCupMatchTests
{
    private const string Origin = "http://local.setpiece/";

    // The user's shots and the computer's, in turn order: 3–1, with the first goal and the first win unlocking
    // achievements during the match.
    private static readonly bool[] Script = { true, false, false, true, true, false, false, false, true, false };

    private sealed record Counts(
        int Goals, int Shots, int Misses, int Victories, int TotalScore, int Unlocked, int CupMatches, int CupGoals, int CupVictories,
        int CupPlayed, int CupPoints, int MatchesCount, int WorldRating, int Waiting);

    [Fact]
    public void A_kill_at_any_write_or_request_of_a_cup_match_leaves_every_count_as_the_match_never_killed()
    {
        var points = new List<string>();
        var expected = Play(point =>
        {
            points.Add(point);
            return false;
        });
        Assert.Equal(0, expected.Waiting);
        Assert.Equal((3, 5, 1, 1), (expected.Goals, expected.Shots, expected.CupPlayed, expected.Victories));
        Assert.Contains(points, p => p.StartsWith("send SetRankings", StringComparison.Ordinal));

        var failures = new List<string>();
        for (var k = 0; k < points.Count; k++)
        {
            var seen = 0;
            var at = k;
            var counts = Play(point => seen++ == at);
            if (counts != expected) failures.Add($"killed at {points[k]} (#{k}): {counts}");
        }
        Assert.True(failures.Count == 0, $"the cup never killed: {expected}\npoints: {string.Join(", ", points)}\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// Starts a cup on a fresh install, plays its first match with a kill armed from the first shot on, and when the kill
    /// came starts the game again, continues the cup and plays the match again if it was not kept. The counts then.
    /// </summary>
    private static Counts Play(Func<string, bool> killAt)
    {
        using var h = new Harness(1f / 30f);
        // The world's clock goes on across the game's restarts, as a server's does.
        var latest = DateTime.MinValue;
        var world = BackendService.Open(null, () => latest = new DateTime(Math.Max(latest.Ticks, h.Runtime.LocalClock.Now.Ticks), DateTimeKind.Utc));
        Func<string, bool>? kill = null;
        void Start()
        {
            h.SetSetting(RequestManager.UrlDevSetting, Origin + "api/");
            h.SetSetting(RequestManager.UrlProdactionSetting, Origin + "api/");
            h.SetSetting(ManagerTemplates.InternetProbeAddressSetting, Origin + "generate_204");
            WebRequest.Transport = new KillableBackend(h, world, () => kill);
            GamesService.SignInSucceeds = false;
            Preferences.SetInt(ApplicationController.FirstLaunchSaveKey, 1);
            var completed = 0;
            EventsHolder.Instance!.ServerProviderInitializeCompliteEvent += () => completed++;
            GameScenes.Boot();
            Assert.True(h.RunUntil(() => completed > 0, 2000), "the start-up did not complete");
            h.GameSeconds(1.25f);
        }

        Start();
        UIInputHandler.Instance!.OnTeamSelectButtonClicked(GameBoot.App.TeamsManager!.MyWorldCupCupTeamId);
        kill = point => h.Storage.Killed || killAt(point);
        h.Storage.KillBefore = path => kill(Path.GetFileName(path));
        PlayMatch(h);

        if (h.Storage.Killed)
        {
            // The next start, on what the kill left: nothing more reached the folder or the back-end.
            kill = null;
            h.Storage.KeepWritableOnNextReset();
            h.Runtime.Reset();
            Start();
            Assert.True(Cup.Instance!.CupGameSavesExist);
            Cup.Instance.ContinueCup(); // the start screen's continue button
            if (UserPlayed() == 0) PlayMatch(h);
        }
        Preferences.Save();
        Assert.True(!GameBoot.Errors(h).Any(), string.Join("\n", GameBoot.Errors(h)));
        return CountsOnDisk(world);
    }

    private static void PlayMatch(Harness h)
    {
        var turn = 0;
        bool? due = null;
        void Began() => due = Script[turn++ % Script.Length];
        MatchManager.OnUserTurn += Began;
        MatchManager.OnAITurn += Began;
        try
        {
            MatchManager.CurrentMatchMode = MatchMode.Freekick;
            MatchManager.CurrentTournamentMode = TournamentMode.OfflineCup;
            GameManager.Instance!.StartMatch();
            Assert.True(h.RunUntil(() => Scenes.ActiveName == LevelLoader.GAME_SCENE_NAME && MatchManager.Instance is not null, 100));
            Assert.True(h.RunUntil(() =>
            {
                if (due is { } goal)
                {
                    due = null;
                    MatchManager.Instance!.EventShootFinish(goal, goal ? Area.Normal : Area.None);
                }
                return MatchManager.Instance is { MatchEnded: true };
            }, 40_000), "the match did not end");
        }
        finally
        {
            MatchManager.OnUserTurn -= Began;
            MatchManager.OnAITurn -= Began;
        }
        UIInputHandler.Instance!.OnBackToMenuButtonClicked(); // the result panel's button
        Assert.True(h.RunUntil(() => Scenes.ActiveName == LevelLoader.MENU_SCENE_NAME && !ApplicationController.IsGame, 600), "no way back to the menu");
        h.Frames(5);
    }

    private static int UserPlayed()
    {
        var cup = Cup.Instance!;
        return cup.UserTeamGroup!.Matches.Count(m => m.Result != MatchResult.None && (m.HomeTeam == cup.UserTeam || m.GuestTeam == cup.UserTeam));
    }

    private static Counts CountsOnDisk(BackendService world)
    {
        T Load<T>(string name) => Records.Load<T>(DataFolders.Writable + name);
        var stats = Load<PlayerStatistics>(DataFileNames.PlayerStatisticsDataFileName);
        var achievements = Load<List<Achievement>>(DataFileNames.AchievementsDataFileName);
        var cup = Load<CupData>(DataFileNames.CupDataFileName);
        var user = cup.UserTeam;
        var played = cup.UserTeamGroup!.Matches.Count(m => m.Result != MatchResult.None && (m.HomeTeam == user || m.GuestTeam == user));
        var reports = Files.Exists(DataFolders.Writable + RankingReports.FileName)
            ? RankingReports.StillWaiting(Load<RankingReportsData>(RankingReports.FileName).Waiting, Preferences.GetString(RankingReports.AnsweredKey)).Length
            : 0;
        var login = new Assets.Content.Scripts.System.ServerProvider.SQLite.SQLiteManager().GetPlayerIdentity();
        return new Counts(stats.ScoredGoals, stats.Shots, stats.Misses, stats.MatchVictories, stats.TotalScore, achievements.Count(a => a.IsUnlocked),
            cup.CupStatistics!.Matches, cup.CupStatistics.Goals, cup.CupStatistics.Victories, played,
            Preferences.GetInt(Cup.CupPointsSaveKey, 0), MatchesCounter.MatchesCount, world.State.FindPlayer(login)!.Ranking, reports);
    }

    /// <summary>
    /// The back-end inside the process, answering at once as the program's does. A kill asked before a request reaches it
    /// ("send CALL") and after it answered ("answer CALL") stops the program there: the request, or its answer, goes no
    /// further, and a killed program sends nothing.
    /// </summary>
    private sealed class KillableBackend(Harness h, BackendService world, Func<Func<string, bool>?> kill) : IWebTransport
    {
        public void Send(WebRequest request, Action<WebResult> finished)
        {
            if (h.Storage.Killed) return;
            if (request.Method == "GET")
            {
                finished(WebResult.Success("", 204));
                return;
            }
            var call = (JsonNode.Parse(request.FormValue ?? "{}")?["call"]?.ToString()) ?? "";
            if (Dies("send " + call)) return;
            var answer = world.Answer(request.FormValue ?? "");
            if (Dies("answer " + call)) return;
            finished(WebResult.Success(answer));
        }

        private bool Dies(string point)
        {
            if (kill() is not { } armed || !armed(point)) return false;
            h.Storage.KillNow();
            return true;
        }
    }
}
