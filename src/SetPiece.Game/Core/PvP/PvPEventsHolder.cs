using Assets.Content.Scripts.System;

// Stand-in: the online-match hub with the events the match and the online client use.
public sealed class PvPEventsHolder : Singleton<PvPEventsHolder>
{
    public event Action? OnPlayerDisconnected;
    public event Action? OnConnectionLost;
    public event Action? OnMatchStarted;
    public event Action? OnMatchEnded;

    public void InvokeOnPlayerDisconnected() => OnPlayerDisconnected?.Invoke();
    public void InvokeOnConnectionLost() => OnConnectionLost?.Invoke();
    public void InvokeOnMatchStarted() => OnMatchStarted?.Invoke();
    public void InvokeOnMatchEnded() => OnMatchEnded?.Invoke();
}
