using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Autoplay;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Online;

/// <summary>The booted game at its start screen, with the online managers at hand and a bot to play online matches.</summary>
public sealed class OnlineWorld : IDisposable
{
    private static readonly Vector3[] BotAims =
    {
        new(-2.9f, 1.9f, 0f), new(2.9f, 0.6f, 0f), new(2.8f, 1.9f, 0f), new(-2.9f, 0.6f, 0f), new(0.5f, 2.1f, 0f), new(-2.6f, 1.2f, 0f),
    };

    private static readonly Vector2[] Runs = { new(1f, 0f), new(-1f, 0f), new(0f, 1f) };

    public OnlineWorld(int seed = 1)
    {
        W = new MatchWorld(seed);
        AnsweringProbe.Install(H);
        // The probe answers, as it would have at the start had its address been set then: an online match can start.
        Client.HasInternetConnection = true;
    }

    public MatchWorld W { get; }
    public SetPiece.Platform.Testing.Harness H => W.H;
    public static ApplicationController App => GameBoot.App;
    public static PvPNetworkClient Client => App.PvPNetworkClient!;
    public static PvPMatchLobby Lobby => App.PvPMatchLobby!;
    public static PvPCup Cup => App.PvPCup!;
    public static PvPEventsHolder Hub => PvPEventsHolder.Instance!;

    /// <summary>
    /// Plays the loaded online match (free kicks or dribbling) to its end with the bot on the user's side; a departure window shown on the
    /// way is closed with its button. False when the match did not end.
    /// </summary>
    public bool PlayToEnd(int round = 0)
    {
        using var bot = new MatchPlayer(H.Touches,
            turn => new UserShot(BotAims[(turn / 2 + round) % BotAims.Length], 0.85f, 0f),
            turn => new KeeperSteps(turn % 4 == 1 ? GoalkeeperStepControl.Left : GoalkeeperStepControl.Right, 0.5f, 0.4f),
            MatchWorld.FrameLength,
            dribble: turn => new JoystickRun(Runs[turn / 2 % Runs.Length], 0.5f),
            defender: turn => new DefenderPress(turn % 4 == 1 ? -1 : 1, 0.5f));
        return W.RunUntil(() =>
        {
            if (Objects.FindFirst<InMatchView>() is { DisconnectionWindowShown: true } view && !MatchWorld.Referee.MatchEnded)
                SetPiece.Platform.Interface.Ui.TryClick($"{view.Transform.PathFromRoot}/DisconnectionWindow/Ok", out _);
            return MatchManager.Instance is { MatchEnded: true };
        }, 40_000);
    }

    /// <summary>The result panel's way back to the menu, by its button.</summary>
    public void BackToMenu()
    {
        Assert.True(W.RunUntil(ResultPanelButtons.TryBackToMenu, 600), "the result panel offers no way back");
        WaitForMenu();
    }

    /// <summary>A lost online-cup match undone by the result panel's advert, which leads back to the menu by itself.</summary>
    public void KeepTheCupGoing()
    {
        SetPiece.Platform.Services.VideoAdverts.Outcome = SetPiece.Platform.Services.VideoAdvertResult.Finished;
        Assert.True(W.RunUntil(() => ResultPanelButtons.TryClick(ResultPanelButtons.KeepTheCupGoing), 600), "the result panel offers no advert to keep the cup");
        WaitForMenu();
    }

    /// <summary>Pauses the running match and quits it to the menu, by the pause button and the pause menu's button.</summary>
    public void QuitFromPause()
    {
        SetPiece.Platform.Interface.Ui.Click("MatchInterface/InMatchView/ControlCanvas/Pause");
        SetPiece.Platform.Interface.Ui.Click("MatchInterface/PauseView/MenuCanvas/BackToMenu");
        WaitForMenu();
    }

    private void WaitForMenu()
    {
        // The online cup's hub, shown again on the way back, marks the game as played from its first frame.
        Assert.True(W.RunUntil(() => Scenes.ActiveName == LevelLoader.MENU_SCENE_NAME &&
            (!ApplicationController.IsGame || GameBoot.Ui.CurrentScreen == ScreenType.PvPCupScreen), 600), "no way back to the menu");
        H.Frames(2);
    }

    /// <summary>The booted game online at its start screen, shown afresh, with the promotion banner closed.</summary>
    public static OnlineWorld AtStartScreen(int seed)
    {
        var o = new OnlineWorld(seed);
        if (SetPiece.Platform.Interface.Ui.Find("CrossPromo/Banner") is { ActiveInHierarchy: true }) SetPiece.Platform.Interface.Ui.Click("CrossPromo/Banner/Close");
        Client.HasInternetConnection = true;
        GameBoot.Ui.ShowScreen(ScreenType.Start);
        o.H.Frame();
        return o;
    }

    /// <summary>A team's rating points in the local database.</summary>
    public static int TeamPoints(int teamId) =>
        new Assets.Content.Scripts.System.ServerProvider.SQLite.SQLiteManager().GetTableValue<Assets.Content.Scripts.System.ServerProvider.SQLite.TeamsRankings>().Single(t => t.TeamId == teamId).Ranking;

    public bool InMatchScene => Scenes.ActiveName == LevelLoader.GAME_SCENE_NAME && MatchManager.Instance is not null;

    public void Dispose() => W.Dispose();
}
