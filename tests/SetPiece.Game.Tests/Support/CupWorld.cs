using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Teams;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Support;

/// <summary>
/// The shipped game booted to its start screen, with the cup, the teams and the game manager of a real run. A user
/// match is entered the way the match report enters it: the user's view turned into the home team's, then the
/// statistics; the menu then continues the cup.
/// </summary>
public sealed class CupWorld
{
    public CupWorld(Harness h, int? userTeamId = null)
    {
        H = h;
        if (userTeamId is { } id) Preferences.SetInt(TeamsManager.CurrentWCTeamNumberSaveKey, id);
        Boot = new GameBoot(h, firstLaunch: false);
        Boot.ToStartScreen();
        Events = new List<string>();
        Cup.OnGroupStageCompleted += () => Events.Add(nameof(Cup.OnGroupStageCompleted));
        Cup.OnPlayOffStageStarted += () => Events.Add(nameof(Cup.OnPlayOffStageStarted));
        Cup.OnMatchCompleted += () => Events.Add(nameof(Cup.OnMatchCompleted));
        Cup.OnUserLose += () => Events.Add(nameof(Cup.OnUserLose));
        Cup.OnUserWon += () => Events.Add(nameof(Cup.OnUserWon));
        Cup.OnUserTookSecondPlace += () => Events.Add(nameof(Cup.OnUserTookSecondPlace));
    }

    public Harness H { get; }
    public GameBoot Boot { get; }
    public List<string> Events { get; }
    public static Cup Cup => Cup.Instance!;
    public static TeamsManager Teams => GameBoot.App.TeamsManager!;
    public static GameManager Game => GameManager.Instance!;
    public static Team User => Cup.UserTeam!;

    public static string SavePath => DataFolders.Writable + DataFileNames.CupDataFileName;

    /// <summary>The screen on top of the screen controller's history.</summary>
    public static ScreenType Shown
    {
        get
        {
            var pool = SceneValues.Get<ScreenType[]>(GameBoot.Ui, "_screenPool");
            var index = SceneValues.Get<int>(GameBoot.Ui, "_currentScreenPoolIndex");
            return index < 0 ? ScreenType.Empty : pool[index];
        }
    }

    /// <summary>The start button of the start screen.</summary>
    public void StartCup() => UIInputHandler.Instance!.OnTeamSelectButtonClicked(Teams.MyWorldCupCupTeamId);

    /// <summary>The last screens of the history, the top one last.</summary>
    public static ScreenType[] History(int count)
    {
        var pool = SceneValues.Get<ScreenType[]>(GameBoot.Ui, "_screenPool");
        var index = SceneValues.Get<int>(GameBoot.Ui, "_currentScreenPoolIndex");
        return pool.Take(index + 1).TakeLast(count).ToArray();
    }

    /// <summary>Enters the user's result of the current match as the match report does, from the user's side.</summary>
    public static void Report(MatchResult userResult, int userGoals, int opponentGoals, int shots = 5)
    {
        var match = Cup.CurrentUserMatch!;
        if (match.GuestTeam == User)
            Cup.SaveCurrentMatchResult(Match<Team>.ReverseMatchResult(userResult), opponentGoals, userGoals);
        else
            Cup.SaveCurrentMatchResult(userResult, userGoals, opponentGoals);
        Cup.UpdateCompetitionStatistics(new UncommonMatchStatistics
        {
            Shots = shots,
            Goals = userGoals,
            Missed = shots - userGoals,
            Victories = userResult == MatchResult.Won ? 1 : 0,
        });
    }

    /// <summary>Back to the menu after an offline-cup match: the activator has the cup continued.</summary>
    public void BackToMenu()
    {
        MatchManager.CurrentTournamentMode = TournamentMode.OfflineCup;
        Game.BackToMenu();
        H.Frames(3);
    }

    public void Play(MatchResult userResult, int userGoals = 2, int opponentGoals = 1)
    {
        Report(userResult, userGoals, opponentGoals);
        BackToMenu();
    }

    public static IEnumerable<Match<Team>> UserGroupFixtures => Cup.UserTeamGroup!.Matches.Where(m => m.HomeTeam == User || m.GuestTeam == User);
}
