using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.System;
using SetPiece.Platform;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core;

/// <summary>Reopens the right place in the menus each time the menu scene starts, by the mode of the match just played.</summary>
public sealed class CompetitionActivator : Behaviour
{
    public static event Action? OnMenuSceneLoaded;

    static CompetitionActivator() => Runtime.RegisterStaticReset(() => OnMenuSceneLoaded = null);

    public override void OnStart()
    {
        // Found, not made: a menu scene loaded without start-up has no application object.
        var ui = Objects.FindFirst<ApplicationController>()?.UiController;
        switch (MatchManager.CurrentTournamentMode)
        {
            case TournamentMode.OfflineCup:
                OnMenuSceneLoaded?.Invoke();
                break;
            case TournamentMode.PvPMatch:
                ui?.CloseScreen();
                // Closing the search usually uncovers the start screen; showing it again would add a copy to the
                // history for every online match until the history overflows and is wiped.
                if (ui is not null && ui.CurrentScreen != ScreenType.Start) ui.ShowScreen(ScreenType.Start);
                break;
            case TournamentMode.PvPCup:
                if (ui is not null) ReturnToCupHub(ui);
                break;
            case TournamentMode.Career:
                ui?.ShowScreen(ScreenType.CareerMapScreen);
                break;
        }
    }

    // The search the match was found on is taken off the stack, or closing the hub would open it (and a search) again.
    private static void ReturnToCupHub(UIController ui)
    {
        if (ui.CurrentScreen == ScreenType.NextPvPMatchScreen)
        {
            ui.DeactivateCurrentScreen();
            ui.DeleteCurrentScreenFromPool();
        }
        if (ui.CurrentScreen == ScreenType.PvPCupScreen) ui.ShowLastScreen();
        else ui.ShowScreen(ScreenType.PvPCupScreen);
    }
}
