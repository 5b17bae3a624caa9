using System.Globalization;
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
/// A play of each mode, against a back-end in the same process, killed at each point where the game puts a file in
/// place or talks to the back-end, from the play's first step to the menu after it; the next start plays on from what
/// the kill left, as the player would. Whatever the point, every count ends as in the same play never killed: the play
/// is counted once, or (killed before its end was kept) played again and then counted once, and what was to be sent
/// is sent once.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class KilledPlayTests
{
    private const string Origin = "http://local.setpiece/";

    // The user's shots and the computer's, in turn order. Won 3–1, the first goal and the first win unlocking
    // achievements during the match; lost 0–2, ended early.
    private static readonly bool[] Win = { true, false, false, true, true, false, false, false, true, false };
    private static readonly bool[] Loss = { false, true, false, true, false, false, false, false, false, false };

    public static TheoryData<string> Plays => new() { "offline cup", "offline cup, two matches", "restarted match", "online cup final", "online cup final lost", "online cup final kept", "career task", "tutorial" };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_kill_at_any_write_or_request_leaves_every_count_as_the_same_play_never_killed(string play)
    {
        var points = new List<string>();
        var advertAt = -1;
        var expected = Play(play, point =>
        {
            points.Add(point);
            return false;
        }, () => advertAt = points.Count - 1);
        Assert.Equal("0", expected["reports waiting"]);
        Assert.NotEmpty(points);
        if (play != "tutorial") Assert.Contains(points, p => p.StartsWith("send SetRankings", StringComparison.Ordinal));
        // Killed once the lost try's end was kept (its group's journal written) and at or before the advert's own write
        // (the restart's, the last before the match played again begins; the kept cup's), the player never saw the
        // advert: the loss stands, as in that play never killed.
        var withoutAdvert = play is "restarted match" or "online cup final kept" ? Play(play, _ => false, null, advert: false) : null;
        var lossKept = points.IndexOf(".commit");

        var failures = new List<string>();
        for (var k = 0; k < points.Count; k++)
        {
            var seen = 0;
            var at = k;
            var counts = Play(play, point => seen++ == at, null);
            var reference = withoutAdvert is not null && k > lossKept && k <= advertAt ? withoutAdvert : expected;
            if (!Same(counts, reference)) failures.Add($"killed at {points[k]} (#{k}): {Shown(counts)}");
        }
        Assert.True(failures.Count == 0,
            $"{play} never killed: {Shown(expected)}\n" + (withoutAdvert is null ? "" : $"without the advert: {Shown(withoutAdvert)}\n")
            + $"points: {string.Join(", ", points)}\n" + string.Join("\n", failures));
    }

    [Fact]
    public void A_kill_between_the_cup_save_and_the_statistics_being_put_in_place_parts_them_only_until_the_next_start()
    {
        var journaled = false;
        SortedDictionary<string, string>? left = null;
        var pending = false;
        // The match's end group renames the cup's save first: killed at the statistics' rename, after its journal.
        var kept = Play("offline cup", point =>
        {
            journaled |= point == ".commit";
            return journaled && point == "stats.binary";
        }, null, killed: world =>
        {
            left = CountsOnDisk(world);
            pending = Files.Exists(Path.Combine(DataFolders.Writable, ".commit"));
        });

        // What an outside reader of the folder meets before the next start: the cup counts the match, the statistics not.
        Assert.NotNull(left);
        Assert.True(pending);
        Assert.Equal(("1/3/1", "0", "0"), (left["cup statistics"], left["goals"], left["victories"]));
        // Any start finishes the group before anything reads, and the two agree again.
        Assert.Equal(("1/3/1", "3", "1"), (kept["cup statistics"], kept["goals"], kept["victories"]));
    }

    private static bool Same(SortedDictionary<string, string> a, SortedDictionary<string, string> b) => Shown(a) == Shown(b);

    private static string Shown(SortedDictionary<string, string> counts) => string.Join(", ", counts.Select(c => $"{c.Key} {c.Value}"));

    /// <summary>
    /// Boots a fresh install, makes the play ready, plays it with a kill armed from its first step on, and when the kill
    /// came starts the game again and plays on from what the folder holds. The counts the folder and the world hold then.
    /// </summary>
    private static SortedDictionary<string, string> Play(string play, Func<string, bool> killAt, Action? advertSeen, bool advert = true,
        Action<BackendService>? killed = null)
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
            VideoAdverts.Outcome = VideoAdvertResult.Finished;
            Preferences.SetInt(ApplicationController.FirstLaunchSaveKey, 1);
            var completed = 0;
            EventsHolder.Instance!.ServerProviderInitializeCompliteEvent += () => completed++;
            GameScenes.Boot();
            Assert.True(h.RunUntil(() => completed > 0, 2000), "the start-up did not complete");
            h.GameSeconds(1.25f);
        }

        Start();
        var teams = GameBoot.App.TeamsManager!;
        switch (play)
        {
            case "offline cup" or "offline cup, two matches" or "restarted match":
                UIInputHandler.Instance!.OnTeamSelectButtonClicked(teams.MyWorldCupCupTeamId);
                break;
            case "online cup final" or "online cup final lost" or "online cup final kept":
                teams.SetMyPvPCupTeam(teams.GetTeam()!.TeamId);
                // A level-1 cup at its final.
                var cup = GameBoot.App.PvPCup!;
                cup.PvPCupParameters!.CurrentPvPMatchIndex = PvPCup.PvPMatchesCount - 1;
                DataManagingUtility<PvPCupParameters>.SaveDataWithBinarryFormatter(cup.PvPCupParameters, PvPCup.PvPCupDataFileName);
                Preferences.Save();
                break;
        }
        kill = point => h.Storage.Killed || killAt(point);
        h.Storage.KillBefore = path => kill(Path.GetFileName(path));
        switch (play)
        {
            case "offline cup":
                PlayCupMatch(h, Win);
                break;
            case "offline cup, two matches":
                PlayCupMatch(h, Win);
                PlayCupMatch(h, Win);
                break;
            case "restarted match":
                PlayCupMatch(h, Loss, restart: advert ? advertSeen ?? (() => { }) : null);
                break;
            case "online cup final" or "online cup final lost" or "online cup final kept":
                PlayFinal(h, won: play == "online cup final", kept: play == "online cup final kept" && advert ? advertSeen ?? (() => { }) : null);
                break;
            case "career task":
                PlayTask(h);
                break;
            case "tutorial":
                PlayTutorial(h);
                break;
        }

        if (h.Storage.Killed)
        {
            killed?.Invoke(world);
            // The next start, on what the kill left: nothing more reached the folder or the back-end.
            kill = null;
            h.Storage.KeepWritableOnNextReset();
            h.Runtime.Reset();
            Start();
            switch (play)
            {
                case "offline cup" or "restarted match":
                    Assert.True(Cup.Instance!.CupGameSavesExist);
                    Cup.Instance.ContinueCup(); // the start screen's continue button
                    // A restarted match cut short is played again as it went; one whose first try was not kept, from that try.
                    if (UserPlayed() == 0)
                        PlayCupMatch(h, play == "offline cup" || PlayerStatisticsHandler.PlayerStatistics.Shots > 0 ? Win : Loss,
                            restart: play == "restarted match" && PlayerStatisticsHandler.PlayerStatistics.Shots == 0 ? () => { }
                        : null);
                    break;
                case "offline cup, two matches":
                    Assert.True(Cup.Instance!.CupGameSavesExist);
                    Cup.Instance.ContinueCup();
                    for (var played = UserPlayed(); played < 2; played++) PlayCupMatch(h, Win);
                    break;
                case "online cup final" or "online cup final lost" or "online cup final kept":
                    // The cup screen takes an ended run on; a final not kept is played again (a final the advert kept has
                    // its shots counted).
                    var cup = GameBoot.App.PvPCup!;
                    if (cup.PvPCupStatus != PvPCupStatusCode.InProgress) cup.ResetPvPCup(cup.PvPCupStatus == PvPCupStatusCode.Won);
                    else if (cup.PvPCupParameters is { Level: 1, CurrentPvPMatchIndex: PvPCup.PvPMatchesCount - 1 } &&
                             (play != "online cup final kept" || PlayerStatisticsHandler.PlayerStatistics.Shots == 0))
                        PlayFinal(h, won: play == "online cup final", kept: play == "online cup final kept" ? () => { } : null);
                    break;
                case "career task":
                    if (ArcadeCareer.Instance!.ArcadeDataHolder.GetTaskData(0) is not { IsCompleted: true }) PlayTask(h);
                    break;
            }
        }
        Preferences.Save();
        Assert.True(!GameBoot.Errors(h).Any(), string.Join("\n", GameBoot.Errors(h)));
        return CountsOnDisk(world);
    }

    /// <summary>
    /// An offline-cup match to its end, and the result panel's way to the menu. With <paramref name="restart"/> the match,
    /// once over, is begun again by the restart advert and won; <paramref name="restart"/> is told as its first turn begins.
    /// </summary>
    private static void PlayCupMatch(Harness h, bool[] script, Action? restart = null)
    {
        MatchManager.CurrentMatchMode = MatchMode.Freekick;
        MatchManager.CurrentTournamentMode = TournamentMode.OfflineCup;
        using (var turns = new ScriptedTurns(script))
        {
            GameManager.Instance!.StartMatch();
            Assert.True(h.RunUntil(() => Scenes.ActiveName == LevelLoader.GAME_SCENE_NAME && MatchManager.Instance is not null, 100));
            turns.PlayToEnd(h);
        }
        if (restart is not null)
        {
            using var turns = new ScriptedTurns(Win, restart);
            Objects.FindFirst<InMatchResultView>()!.OnOfflineWatchAdButton();
            Assert.True(h.RunUntil(() => MatchManager.Instance is { MatchEnded: false }, 600), "the advert did not restart the match");
            turns.PlayToEnd(h);
        }
        UIInputHandler.Instance!.OnBackToMenuButtonClicked(); // the result panel's button
        Assert.True(h.RunUntil(() => Scenes.ActiveName == LevelLoader.MENU_SCENE_NAME && !ApplicationController.IsGame, 600), "no way back to the menu");
        h.Frames(5);
    }

    /// <summary>Answers every turn the referee begins with the script's next outcome, a frame later, until the match ends.</summary>
    private sealed class ScriptedTurns : IDisposable
    {
        private readonly bool[] _script;
        private int _turn;
        private bool? _due;

        private readonly Action? _first;

        public ScriptedTurns(bool[] script, Action? first = null)
        {
            _script = script;
            _first = first;
            MatchManager.OnUserTurn += Began;
            MatchManager.OnAITurn += Began;
        }

        private void Began()
        {
            if (_turn == 0) _first?.Invoke();
            _due = _script[_turn++ % _script.Length];
        }

        public void PlayToEnd(Harness h) =>
            Assert.True(h.RunUntil(() =>
            {
                if (_due is { } goal && MatchManager.Instance is { MatchEnded: false } referee)
                {
                    _due = null;
                    referee.EventShootFinish(goal, goal ? Area.Normal : Area.None);
                }
                return MatchManager.Instance is { MatchEnded: true };
            }, 40_000), "the match did not end");

        public void Dispose()
        {
            MatchManager.OnUserTurn -= Began;
            MatchManager.OnAITurn -= Began;
        }
    }

    /// <summary>
    /// The online cup's final against a made-up opponent, won or lost, then the menu and the cup screen's way on: the
    /// victory panel's continue, or the new run the screen starts by itself. With <paramref name="kept"/> the lost final's
    /// advert keeps the run at the final instead; <paramref name="kept"/> is told once the advert has kept it.
    /// </summary>
    private static void PlayFinal(Harness h, bool won, Action? kept = null)
    {
        MatchManager.CurrentMatchMode = MatchMode.Freekick;
        MatchManager.CurrentTournamentMode = TournamentMode.PvPCup;
        using (var turns = new ScriptedTurns(won ? Win : Loss))
        {
            GameBoot.App.PvPNetworkClient!.JoinLobby(PvPMatchCode.CupMatch);
            Assert.True(h.RunUntil(() => Scenes.ActiveName == LevelLoader.GAME_SCENE_NAME && MatchManager.Instance is not null, 1_000), "the final did not load");
            turns.PlayToEnd(h);
        }
        Assert.Equal(won ? MatchResult.Won : MatchResult.Lose, MatchManager.Instance!.MatchResult);
        var cup = GameBoot.App.PvPCup!;
        if (kept is not null)
        {
            Assert.True(h.RunUntil(() => ResultPanelButtons.TryClick(ResultPanelButtons.KeepTheCupGoing), 600), "the result panel offers no advert to keep the cup");
            Assert.True(h.RunUntil(() => cup.PvPCupStatus == PvPCupStatusCode.InProgress, 600), "the advert did not keep the cup");
            kept();
        }
        else Assert.True(h.RunUntil(ResultPanelButtons.TryBackToMenu, 600), "the result panel offers no way back");
        Assert.True(h.RunUntil(() => Scenes.ActiveName == LevelLoader.MENU_SCENE_NAME, 600), "no way back to the menu");
        h.Frames(5);
        if (kept is not null)
        {
            // Back at the final to play, as the cup screen shows it.
            Assert.Equal((PvPCupStatusCode.InProgress, 1, PvPCup.PvPMatchesCount - 1), (cup.PvPCupStatus, cup.PvPCupParameters!.Level, cup.PvPCupParameters.CurrentPvPMatchIndex));
        }
        else if (won)
        {
            Assert.Equal(PvPCupStatusCode.Won, cup.PvPCupStatus);
            cup.ResetPvPCup(true); // the victory panel's continue
        }
        else
        {
            // The cup screen, shown again on the way back, has started a new run of the level.
            Assert.Equal((PvPCupStatusCode.InProgress, 1, 0), (cup.PvPCupStatus, cup.PvPCupParameters!.Level, cup.PvPCupParameters.CurrentPvPMatchIndex));
        }
        h.Frames(2);
    }

    /// <summary>The career's first task, its top score reached, to its result panel and the panel's way to the menu.</summary>
    private static void PlayTask(Harness h)
    {
        ArcadeCareer.Instance!.CurrentTaskId = 0;
        LevelLoader.Instance!.Load(ArcadeMatchManager.SceneName);
        Assert.True(h.RunUntil(() => ArcadeMatchManager.IsActive && ArcadeMatchRulesSystem.Instance is not null, 200), "the task did not start");
        var rules = ArcadeMatchRulesSystem.Instance!;
        rules.AddPoints(ArcadeCareer.Instance.CurrentTask.ArcadeConfig.UpperScoreValue);
        ArcadeMatchManager.Instance!.ContinueTask();
        Assert.True(h.RunUntil(() => !ArcadeMatchManager.IsActive && ArcadeMatchUIController.Instance!.ResultPanel!.SceneObject.ActiveSelf, 600), "the task did not end");
        Assert.Equal(3, rules.StarsCount);
        SetPiece.Platform.Interface.Ui.Click("CareerInterface/ResultPanel/Continue");
        Assert.True(h.RunUntil(() => Scenes.ActiveName == LevelLoader.MENU_SCENE_NAME, 600), "no way back to the menu");
        h.Frames(5);
    }

    /// <summary>The dribbling course, each task skipped, to its conclusion and the conclusion's way to the menu.</summary>
    private static void PlayTutorial(Harness h)
    {
        if (SetPiece.Platform.Interface.Ui.Find("CrossPromo/Banner") is { ActiveInHierarchy: true }) SetPiece.Platform.Interface.Ui.Click("CrossPromo/Banner/Close");
        SetPiece.Platform.Interface.Ui.Click("UIController(Clone)/Start/Tutorial");
        Assert.True(h.RunUntil(() => Scenes.ActiveName == LevelLoader.TUTORIAL_SCENE_NAME && TutorialManagerShown(), 100), "the tutorial did not load");
        SetPiece.Platform.Interface.Ui.Click("TutorialInterface/Courses/Dribbling");
        h.RealSeconds(0.2f);
        for (var i = 0; i < 2; i++)
        {
            SetPiece.Platform.Interface.Ui.Click("TutorialInterface/Skip");
            h.RealSeconds(0.5f);
        }
        Assert.True(Assets.Content.Scripts.Core.Match.Tutorial.TutorialManager.Instance!.Ended);
        SetPiece.Platform.Interface.Ui.Click("TutorialInterface/Conclusion/BackToMenu");
        Assert.True(h.RunUntil(() => Scenes.ActiveName == LevelLoader.MENU_SCENE_NAME, 600), "no way back to the menu");
        h.Frames(5);
    }

    private static bool TutorialManagerShown() => Assets.Content.Scripts.Core.Match.Tutorial.TutorialManager.Instance is not null;

    private static int UserPlayed()
    {
        var cup = Cup.Instance!;
        return cup.UserTeamGroup!.Matches.Count(m => m.Result != MatchResult.None && (m.HomeTeam == cup.UserTeam || m.GuestTeam == cup.UserTeam));
    }

    /// <summary>Every count a play can change, as the folder, the preferences and the world hold them.</summary>
    private static SortedDictionary<string, string> CountsOnDisk(BackendService world)
    {
        static string N(long v) => v.ToString(CultureInfo.InvariantCulture);
        T? Load<T>(string name) where T : class => Files.Exists(DataFolders.Writable + name) ? Records.Load<T>(DataFolders.Writable + name) : null;
        var counts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (Load<PlayerStatistics>(DataFileNames.PlayerStatisticsDataFileName) is { } stats)
        {
            counts["goals"] = N(stats.ScoredGoals);
            counts["shots"] = N(stats.Shots);
            counts["misses"] = N(stats.Misses);
            counts["victories"] = N(stats.MatchVictories);
            counts["total score"] = N(stats.TotalScore);
            counts["participations"] = N(stats.Participations);
            counts["cup victories"] = N(stats.TournamentVictories);
        }
        if (Load<List<Achievement>>(DataFileNames.AchievementsDataFileName) is { } achievements) counts["unlocked"] = N(achievements.Count(a => a.IsUnlocked));
        if (Load<CupData>(DataFileNames.CupDataFileName) is { UserTeamGroup: { } group, CupStatistics: { } cupStatistics } cup)
        {
            var user = cup.UserTeam;
            counts["cup played"] = N(group.Matches.Count(m => m.Result != MatchResult.None && (m.HomeTeam == user || m.GuestTeam == user)));
            counts["cup statistics"] = $"{cupStatistics.Matches}/{cupStatistics.Goals}/{cupStatistics.Victories}";
        }
        counts["cup points"] = N(Preferences.GetInt(Cup.CupPointsSaveKey, 0));
        counts["last result"] = N(Preferences.GetInt(CupParameters.LastMatchResultSaveKey, 0));
        counts["matches"] = N(MatchesCounter.MatchesCount);
        if (DataManagingUtility<PvPCupParameters>.DataExists(PvPCup.PvPCupDataFileName) &&
            DataManagingUtility<PvPCupParameters>.LoadDataWithBinarryFormatter(PvPCup.PvPCupDataFileName) is { } online)
            counts["online cup"] = $"level {online.Level} stage {online.CurrentPvPMatchIndex} " + string.Concat(online.PvPMatches.Select(m => m.Result.ToString()[0]));
        if (Load<List<ArcadeCareerProgressData>>(ArcadeCareerDataHolder.ProgressDataFileName) is { } progress)
            counts["tasks"] = string.Join(" ", progress.Select(p => $"{p.TaskId}:{p.Result}:{p.AttemptsCount}:{p.IsCompleted}"));
        if (Load<ArcadePlayerInformation>(ArcadeCareerDataHolder.PlayerInfoFileName) is { } career)
            counts["career"] = $"stars {career.StarsCount} lives {career.LivesCount}";
        counts["task victories"] = N(Preferences.GetInt(ArcadeCareer.VictoriesCountSaveKey, 0));
        counts["task pointer"] = N(Preferences.GetInt(ArcadeCareer.CurrentTaskSaveKey, -1));
        counts["reports waiting"] = Files.Exists(DataFolders.Writable + RankingReports.FileName)
            ? N(RankingReports.StillWaiting(Records.Load<RankingReportsData>(DataFolders.Writable + RankingReports.FileName).Waiting, Preferences.GetString(RankingReports.AnsweredKey)).Length)
            : "0";
        var login = new Assets.Content.Scripts.System.ServerProvider.SQLite.SQLiteManager().GetPlayerIdentity();
        counts["world rating"] = N(world.State.FindPlayer(login)!.Ranking);
        return counts;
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
