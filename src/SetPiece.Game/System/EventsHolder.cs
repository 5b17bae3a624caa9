/*
 * Lets game code, server code and screens signal each other without holding references to one
 * another. Listeners subscribe to an event on the shared instance, and the party with news calls
 * the matching method, which passes its argument on unchanged. Nothing is stored or replayed, so a
 * listener must subscribe before the raise it wants to receive.
 */
using Assets.Content.Scripts.System.ServerProvider;

namespace Assets.Content.Scripts.System;

public enum PawnMoveDirection
{
    Left = 0,
    Right = 1,
    Forward = 2,
    Backward = 3,
}

/// <summary>
/// The numbers follow the listed order, except that Default comes after End with 5. An unassigned
/// variable therefore holds Start (0), not Default.
/// </summary>
public enum ServerDataUpdateStatus
{
    Start = 0,
    LoadDataBase = 1,
    Authorization = 2,
    DataSynchronization = 3,
    End = 4,
    Default = 5,
}

/// <summary>
/// The global hub between the back-end client and everything that waits for it. A raise calls the subscribers in
/// the order they were added, on the caller's thread, over the list as it was when the raise began.
/// </summary>
public sealed class EventsHolder : Singleton<EventsHolder>
{
    /// <summary>
    /// A subscribed instance method keeps its object reachable through the event until it is
    /// removed, so short-lived listeners need to unsubscribe.
    /// </summary>
    public event Action? OnShootStarted;
    public event Action<PawnMoveDirection>? OnGoalkeeperInputReceived;
    public event Action? OnForwardInputReceived;
    public event Action? OnAITurnStarted;
    public event Action? SetOfflineEvent;
    public event Action<int>? ServerErrorEvent;
    public event Action<DownloadStatus>? ServerDownloadStatusEvent;
    public event Action<ServerDataUpdateStatus>? UpdateServerDataEvent;
    public event Action? ServerProviderInitializeCompliteEvent;
    public event Action<ServerProviderResponseStatus>? AddNewIdResponseEvent;
    public event Action<ServerProviderResponseStatus>? ChangeCountryResponseEvent;
    public event Action<ServerProviderResponseStatus>? SetRankingsResponseEvent;
    public event Action<ServerProviderResponseStatus>? SetPlayerStatisticResponseEvent;
    public event Action? ShowDownloadPanelEvent;
    public event Action? ShowCriticalPanelEvent;
    public event Action? ReloadSeasonFinalDataEvent;
    public event Action? LocalizationIsLoadEvent;

    /// <summary>
    /// With no subscribers the event is null and the raise does nothing. An exception in a
    /// subscriber reaches the caller and skips the rest: if the second of three throws, the third
    /// is not called.
    /// </summary>
    public void InvokeShoot() => OnShootStarted?.Invoke();
    public void InvokeGoalkeeperInput(PawnMoveDirection direction) => OnGoalkeeperInputReceived?.Invoke(direction);
    public void InvokeForwardInput() => OnForwardInputReceived?.Invoke();
    public void InvokeAITurn() => OnAITurnStarted?.Invoke();
    public void SetOffline() => SetOfflineEvent?.Invoke();
    public void ServerError(int errorId) => ServerErrorEvent?.Invoke(errorId);
    public void ServerDownloadStatus(DownloadStatus downloadStatus) => ServerDownloadStatusEvent?.Invoke(downloadStatus);
    public void UpdateServerData(ServerDataUpdateStatus status) => UpdateServerDataEvent?.Invoke(status);
    public void ServerProviderInitializeComplite() => ServerProviderInitializeCompliteEvent?.Invoke();
    public void AddNewIdResponse(ServerProviderResponseStatus status) => AddNewIdResponseEvent?.Invoke(status);
    public void ChangeCountryResponse(ServerProviderResponseStatus status) => ChangeCountryResponseEvent?.Invoke(status);
    public void SetRankingsResponse(ServerProviderResponseStatus status) => SetRankingsResponseEvent?.Invoke(status);
    public void SetPlayerStatisticResponse(ServerProviderResponseStatus status) => SetPlayerStatisticResponseEvent?.Invoke(status);
    public void ShowDownloadPanel() => ShowDownloadPanelEvent?.Invoke();
    public void ShowCriticalPanel() => ShowCriticalPanelEvent?.Invoke();
    public void ReloadSeasonFinalData() => ReloadSeasonFinalDataEvent?.Invoke();
    public void LocalizationIsLoad() => LocalizationIsLoadEvent?.Invoke();
}
