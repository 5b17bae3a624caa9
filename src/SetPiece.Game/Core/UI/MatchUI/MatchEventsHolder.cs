using Assets.Content.Scripts.System;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

/// <summary>
/// The in-match hub between the views and the referee: score changes for a heads-up display, and the rewards of
/// the result panel's adverts. It outlives the match scene, so subscribers remove themselves when they go.
/// </summary>
public sealed class MatchEventsHolder : Singleton<MatchEventsHolder>
{
    public event Action<bool[], int, int>? OnUserMatchScoreChanged;
    public event Action<bool[], int, int>? OnOpponentMatchScoreChanged;
    public event Action? OnAllMandatoryShotsCompleted;
    public event Action? OnMatchActivated;
    public event Action? OnMatchDeactivated;
    public event Action? OnPvPPointsDoubled;
    public event Action? OnOfflinePointsDoubled;
    public event Action? OnBetSaved;
    public event Action? OnProgressSaved;

    public void InvokeOnUserMatchScoreChanged(bool[] shotsInfo, int turnCount, int currentScore) =>
        OnUserMatchScoreChanged?.Invoke(shotsInfo, turnCount, currentScore);

    public void InvokeOnOpponentMatchScoreChanged(bool[] shotsInfo, int turnCount, int currentScore) =>
        OnOpponentMatchScoreChanged?.Invoke(shotsInfo, turnCount, currentScore);

    public void InvokeOnAllMandatoryShotsCompleted() => OnAllMandatoryShotsCompleted?.Invoke();
    public void InvokeOnMatchActivated() => OnMatchActivated?.Invoke();
    public void InvokeOnMatchDeactivated() => OnMatchDeactivated?.Invoke();
    public void InvokeOnOnPvPPointsDoubled() => OnPvPPointsDoubled?.Invoke();
    public void InvokeOnOnOfflinePointsDoubled() => OnOfflinePointsDoubled?.Invoke();
    public void InvokeOnBetSaved() => OnBetSaved?.Invoke();
    public void InvokeOnProgressSaved() => OnProgressSaved?.Invoke();

    // The names the referee was written against.
    public void InvokeOnPvPPointsDoubled() => InvokeOnOnPvPPointsDoubled();
    public void InvokeOnOfflinePointsDoubled() => InvokeOnOnOfflinePointsDoubled();
}
