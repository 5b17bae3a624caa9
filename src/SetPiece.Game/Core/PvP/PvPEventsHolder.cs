/*
 * Separates the senders of online match notifications from their listeners: a sender calls an
 * Invoke method, which raises the matching event before returning and does nothing when no handler
 * is attached. Handlers stay attached until removed, so a listener that ends before this object
 * must unsubscribe. A lost connection has two ways in, both raising OnConnectionLost, and
 * LostByLeaving tells them apart while the handlers run.
 */
using System.Numerics;
using Assets.Content.Scripts.System;

/// <summary>
/// The hub of the online match's notifications between the online client, the lobby and the referee. Raising
/// calls every handler at once, in the order added; removing takes out the most recently added equal handler.
/// </summary>
public sealed class PvPEventsHolder : Singleton<PvPEventsHolder>
{
    public event Action? OnRoomCreated;
    public event Action? OnRoomFound;
    public event Action? OnRoomJoined;
    public event Action<PvPPlayerInfo>? OnPlayerConnected;
    public event Action? OnPlayerNotFound;
    /// <summary>
    /// PvPNetworkClient also raises this for a made-up departure, so it does not prove that a real
    /// room member left.
    /// </summary>
    public event Action? OnPlayerDisconnected;
    public event Action? OnConnectionLost;
    public event Action? OnSceneLoaded;
    public event Action? OnMatchStarted;
    public event Action? OnMatchEnded;
    public event Action<Vector3, Vector3, float, Quaternion>? OnShotStarted;
    public event Action<int, bool>? OnShotFinished;
    public event Action<Vector2>? OnBallPositionSet;
    public event Action<bool>? OnWallStateSet;
    public event Action? OnTurnPrepared;
    public event Action<bool>? OnTurnCompleted;
    public event Action<GoalkeeperMoveDirection>? OnGoalkeeperMoveStarted;
    public event Action? OnGoalkeeperMoveEnded;
    public event Action<Vector3>? OnGoalkeeperPlaced;

    public void InvokeOnPlayerConnected(PvPPlayerInfo playerInfo) => OnPlayerConnected?.Invoke(playerInfo);
    public void InvokeOnPlayerNotFound() => OnPlayerNotFound?.Invoke();
    public void InvokeOnPlayerDisconnected() => OnPlayerDisconnected?.Invoke();
    public void InvokeOnConnectionLost() => OnConnectionLost?.Invoke();

    /// <summary>True while <see cref="OnConnectionLost"/> is raised for the game sent to the background: the player left, no connection was found gone.</summary>
    public bool LostByLeaving { get; private set; }

    /// <summary>
    /// Raises the same event as InvokeOnConnectionLost, so listeners need one subscription for both
    /// cases. PvPNetworkClient calls it when the game is paused during an active match.
    /// </summary>
    public void InvokeOnConnectionLostByLeaving()
    {
        // Set before raising because handlers read it during the call; one that defers its work
        // must copy the value first.
        LostByLeaving = true;
        try
        {
            OnConnectionLost?.Invoke();
        }
        finally
        {
            // Cleared even when a handler throws; otherwise a later loss found by the internet
            // probe would pass for the player leaving.
            LostByLeaving = false;
        }
    }
    public void InvokeOnSceneLoaded() => OnSceneLoaded?.Invoke();
    public void InvokeOnMatchStarted() => OnMatchStarted?.Invoke();
    public void InvokeOnMatchEnded() => OnMatchEnded?.Invoke();

    public void InvokeOnShotStarted(Vector3 strikeDirection, Vector3 force, float spinForce, Quaternion spinAngle) =>
        OnShotStarted?.Invoke(strikeDirection, force, spinForce, spinAngle);

    public void InvokeOnShotFinished(int turnsCount, bool isScored) => OnShotFinished?.Invoke(turnsCount, isScored);
    public void InvokeOnBallPositionSet(Vector2 ballPosition) => OnBallPositionSet?.Invoke(ballPosition);
    public void InvokeOnWallStateSet(bool isActive) => OnWallStateSet?.Invoke(isActive);
    public void InvokeOnTurnPrepared() => OnTurnPrepared?.Invoke();
    public void InvokeOnTurnCompleted(bool isMyTurn) => OnTurnCompleted?.Invoke(isMyTurn);
    public void InvokeOnGoalkeeperMoveStarted(GoalkeeperMoveDirection direction) => OnGoalkeeperMoveStarted?.Invoke(direction);
    public void InvokeOnGoalkeeperMoveEnded() => OnGoalkeeperMoveEnded?.Invoke();
    public void InvokeOnGoalkeeperPlaced(Vector3 position) => OnGoalkeeperPlaced?.Invoke(position);
}
