using Assets.Content.Scripts.System;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

// Stand-in: the in-match hub that the result panel raises after a rewarded advert.
public sealed class MatchEventsHolder : Singleton<MatchEventsHolder>
{
    public event Action? OnPvPPointsDoubled;
    public event Action? OnOfflinePointsDoubled;
    public event Action? OnBetSaved;

    public void InvokeOnPvPPointsDoubled() => OnPvPPointsDoubled?.Invoke();
    public void InvokeOnOfflinePointsDoubled() => OnOfflinePointsDoubled?.Invoke();
    public void InvokeOnBetSaved() => OnBetSaved?.Invoke();
}
