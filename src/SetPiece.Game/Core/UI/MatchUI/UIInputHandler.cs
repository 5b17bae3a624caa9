using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>The legacy buttons' handlers: they forward to the game manager, the offline cup and the games service.</summary>
public sealed class UIInputHandler : Behaviour
{
    public const string AboutUrlKey = "legacy.about_url";

    public static UIInputHandler? Instance { get; private set; }

    // The tier a new cup plays: the world cup, the only tier a saved cup is continued in.
    private int _cupTournamentNumber = (int)Tournament.WorldCup;

    static UIInputHandler()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public override void OnCreate() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static GameManager? Game => GameManager.Instance;

    public void OnBackToStartScreenButtonClicked() => ApplicationController.Instance?.UiController?.ShowScreen(ScreenType.Start);

    public void OnSelectCupButtonClicked() => Game?.GoToCupSelection();

    public void OnSelectLeageButtonClicked() => Game?.GoToLeageSelection();

    public void OnOptionsButtonClicked() => Game?.GoToOptions();

    public void OnTeamSelectButtonClicked(int teamId)
    {
        if (Game is { CurrentGameMode: GameMode.Cup }) OnGoToCup(teamId);
    }

    /// <summary>Starts a new offline cup of the scene's tier with the player's offline-cup team; the argument is not used.</summary>
    public void OnGoToCup(int teamId)
    {
        if (Cup.Instance is not { } cup || Game is not { } game)
        {
            Log.Error($"[{nameof(UIInputHandler)}][{nameof(OnGoToCup)}]ERROR: no cup or game manager");
            return;
        }
        cup.InitializeCompetition(TournamentsStorage.GetCupFeatures((Tournament)_cupTournamentNumber));
        cup.SelectUserTeam();
        game.StartNewCup();
        game.ResetGroupStageMode();
    }

    public void OnChangeTeamButtonClicked() => Game?.ChangeTeamOnStart();

    public void OnPlayMatchButtonClicked() => Game?.StartMatch();

    public void OnNextMatchButtonClicked() => Game?.GoToNextCupMatch();

    public void OnStartAgainButtonClicked() => Game?.StartCupAgain();

    public void OnPauseButtonClicked() => Game?.PauseMatch();

    public void OnContinueMatchButtonClicked() => Game?.ContinueMatch();

    public void OnBackToMenuButtonClicked() => Game?.BackToMenu();

    public void OnAboutButtonClicked()
    {
        var url = Settings.Get(AboutUrlKey, "");
        if (url.Length > 0) ExternalUrl.Open(url);
    }

    public void OnAchievementsButtonClicked() => AchievementsHandler.ShowAchievementsUI();

    public void OnLeaderBoardButtonClicked() => LeaderBoardHandler.ShowLeaderBoardUI();
}
