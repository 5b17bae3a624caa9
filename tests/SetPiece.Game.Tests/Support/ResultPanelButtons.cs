using SetPiece.Platform.Interface;

namespace SetPiece.Game.Tests.Support;

/// <summary>The buttons of the match result panel and of the departure window, pressed as a player would.</summary>
public static class ResultPanelButtons
{
    private const string Panel = "MatchInterface/ResultView/ResultScreen";

    // Whichever way back the panel offers for the result: a win's continue or skip, a draw's or loss's continue, an online continue.
    private static readonly string[] WaysBack =
    {
        Panel + "/OfflinePanel/WinMainButton/Continue",
        Panel + "/OfflinePanel/WinSkipButton/Skip",
        Panel + "/OfflinePanel/LoseButton/Continue",
        Panel + "/PvPPanel/Continue",
    };

    public const string KeepTheCupGoing = Panel + "/PvPPanel/PvPCupLose/SaveProgress";
    public const string GetTheStakeBack = Panel + "/PvPPanel/PvPLose/SaveBet";

    /// <summary>Clicks the first way back to the menu the panel shows; false while it shows none.</summary>
    public static bool TryBackToMenu()
    {
        foreach (var path in WaysBack)
            if (Ui.Find(path) is { ActiveInHierarchy: true } && Ui.TryClick(path, out _)) return true;
        return false;
    }

    /// <summary>Clicks the element at the path once it can be clicked; false while it cannot.</summary>
    public static bool TryClick(string path) => Ui.Find(path) is { ActiveInHierarchy: true } && Ui.TryClick(path, out _);
}
