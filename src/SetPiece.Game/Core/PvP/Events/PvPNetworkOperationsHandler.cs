/*
 * Listens to the static events of PvPNetworkClient, checks each payload and hands the typed values
 * to PvPEventsHolder. A payload maps byte keys, counted from 0, to loose objects. Listeners read
 * them through Strict (exact type), Flag or Number (converted) or Has (presence only); these log
 * through Reject and return false, and the listener then returns without raising anything.
 * SignEvents and UnsignEvents share the _signed flag, so listeners are attached once at most
 * however often the two are called. Events without parameters are passed on without a look at
 * their payload.
 */
using System.Globalization;
using System.Numerics;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

/// <summary>
/// Turns the payload of each received room event into typed values and raises the matching hub event. Payloads
/// come from another device: a missing key or a value of the wrong kind is logged and the event is dropped.
/// </summary>
public sealed class PvPNetworkOperationsHandler : Behaviour
{
    /// <summary>
    /// Counted in UTF-16 chars. A longer name is cut, not refused: of 40 chars the first 32 are
    /// kept.
    /// </summary>
    public const int MaxNameLength = 32;

    private bool _signed;

    /// <summary>
    /// Both this and Initialize sign the events, in either order; the _signed check turns the later
    /// call into a no-op.
    /// </summary>
    public override void OnStart() => SignEvents();

    /// <summary>
    /// The client's events are static, so a handler left signed would stay referenced and go on
    /// raising hub events after it is destroyed.
    /// </summary>
    public override void OnDestroy() => UnsignEvents();

    public void Initialize() => SignEvents();

    public void SignEvents()
    {
        // Without this check a second call would attach the listeners again and each room event
        // would reach the hub twice.
        if (_signed) return;
        _signed = true;
        PvPNetworkClient.OnPlayerConnected += OnPlayerConnectedListener;
        PvPNetworkClient.OnPlayerDisconnected += OnPlayerDisconnectedListener;
        PvPNetworkClient.OnBallPositionSet += OnBallPositionSetListener;
        PvPNetworkClient.OnWallStateSet += OnWallStateSetListener;
        PvPNetworkClient.OnShotStarted += OnShotStartedListener;
        PvPNetworkClient.OnShotFinished += OnShotFinishedListener;
        PvPNetworkClient.OnTurnPrepared += OnTurnPreparedListener;
        PvPNetworkClient.OnTurnCompleted += OnTurnCompletedListener;
        PvPNetworkClient.OnMatchEnded += OnMatchEndedListener;
        PvPNetworkClient.OnGoalkeeperMoveStarted += OnGoalkeeperMoveStartedListener;
        PvPNetworkClient.OnGoalkeeperMoveEnded += OnGoalkeeperMoveEndedListener;
        PvPNetworkClient.OnGoalkeeperPlaced += OnGoalkeeperPlacedListener;
    }

    /// <summary>
    /// Has to mirror SignEvents line for line: a listener added there must be removed here too.
    /// Clearing the flag lets the handler be signed again later.
    /// </summary>
    public void UnsignEvents()
    {
        if (!_signed) return;
        _signed = false;
        PvPNetworkClient.OnPlayerConnected -= OnPlayerConnectedListener;
        PvPNetworkClient.OnPlayerDisconnected -= OnPlayerDisconnectedListener;
        PvPNetworkClient.OnBallPositionSet -= OnBallPositionSetListener;
        PvPNetworkClient.OnWallStateSet -= OnWallStateSetListener;
        PvPNetworkClient.OnShotStarted -= OnShotStartedListener;
        PvPNetworkClient.OnShotFinished -= OnShotFinishedListener;
        PvPNetworkClient.OnTurnPrepared -= OnTurnPreparedListener;
        PvPNetworkClient.OnTurnCompleted -= OnTurnCompletedListener;
        PvPNetworkClient.OnMatchEnded -= OnMatchEndedListener;
        PvPNetworkClient.OnGoalkeeperMoveStarted -= OnGoalkeeperMoveStartedListener;
        PvPNetworkClient.OnGoalkeeperMoveEnded -= OnGoalkeeperMoveEndedListener;
        PvPNetworkClient.OnGoalkeeperPlaced -= OnGoalkeeperPlacedListener;
    }

    /// <summary>
    /// Looked up at each use, so a hub created after signing is still found. With no hub the event
    /// is lost without a log line.
    /// </summary>
    private static PvPEventsHolder? Hub => PvPEventsHolder.Instance;

    public void OnPlayerConnectedListener(Dictionary<byte, object?>? data)
    {
        const string name = nameof(OnPlayerConnectedListener);
        // Keys are 0 team id, 1 name, 2 rank, 3 country id. The checks stop at the first failure,
        // so one bad payload logs one reason. The name only has to be present, as it is turned
        // into text below.
        if (!Strict(data, 0, name, out int teamId) || !Has(data, 1, name, out var nameValue) ||
            !Strict(data, 2, name, out int rank) || !Strict(data, 3, name, out int countryId)) return;
        // PvPMatchLobby looks up the opponent's team by this id, so an unknown one is stopped
        // here. A missing ApplicationController or TeamsManager also gives null and ends in the
        // same rejection.
        if (ApplicationController.Instance?.TeamsManager?.GetTeam(teamId) is null)
        {
            Reject(name, $"team {teamId} is not a team of the game");
            return;
        }
        // Takes a value of another kind as well: the number 7 becomes "7" and null becomes an
        // empty name.
        var playerName = Convert.ToString(nameValue, CultureInfo.InvariantCulture) ?? "";
        if (playerName.Length > MaxNameLength) playerName = playerName[..MaxNameLength];
        Hub?.InvokeOnPlayerConnected(new PvPPlayerInfo(playerName, teamId, countryId, rank, canHaveUniqueHead: false));
    }

    public void OnPlayerDisconnectedListener(Dictionary<byte, object?>? data) => Hub?.InvokeOnPlayerDisconnected();

    public void OnBallPositionSetListener(Dictionary<byte, object?>? data)
    {
        // Needs a Vector2; a Vector3 is refused, not cut down to two axes.
        if (Strict(data, 0, nameof(OnBallPositionSetListener), out Vector2 position)) Hub?.InvokeOnBallPositionSet(position);
    }

    public void OnWallStateSetListener(Dictionary<byte, object?>? data)
    {
        if (Flag(data, 0, nameof(OnWallStateSetListener), out var isActive)) Hub?.InvokeOnWallStateSet(isActive);
    }

    public void OnShotStartedListener(Dictionary<byte, object?>? data)
    {
        const string name = nameof(OnShotStartedListener);
        // Only the spin force is converted, so an int or a numeric text passes there; the vectors
        // and the quaternion must have exactly these types.
        if (Strict(data, 0, name, out Vector3 direction) && Strict(data, 1, name, out Vector3 force) &&
            Number(data, 2, name, out var spinForce) && Strict(data, 3, name, out Quaternion spinAngle))
            Hub?.InvokeOnShotStarted(direction, force, (float)spinForce, spinAngle);
    }

    public void OnShotFinishedListener(Dictionary<byte, object?>? data)
    {
        const string name = nameof(OnShotFinishedListener);
        // The count must be an int, while the scored flag may also come as a number or as text.
        if (Strict(data, 0, name, out int turnsCount) && Flag(data, 1, name, out var isScored))
            Hub?.InvokeOnShotFinished(turnsCount, isScored);
    }

    public void OnTurnPreparedListener(Dictionary<byte, object?>? data) => Hub?.InvokeOnTurnPrepared();

    public void OnTurnCompletedListener(Dictionary<byte, object?>? data)
    {
        if (Flag(data, 0, nameof(OnTurnCompletedListener), out var isMyTurn)) Hub?.InvokeOnTurnCompleted(isMyTurn);
    }

    public void OnMatchEndedListener(Dictionary<byte, object?>? data) => Hub?.InvokeOnMatchEnded();

    public void OnGoalkeeperMoveStartedListener(Dictionary<byte, object?>? data)
    {
        const string name = nameof(OnGoalkeeperMoveStartedListener);
        if (!Strict(data, 0, name, out int value)) return;
        // Casting an int to an enum succeeds for any number, so the range needs its own check: -1
        // and 1 pass, 0 or 2 is dropped.
        if (!Enum.IsDefined((GoalkeeperMoveDirection)value))
        {
            Reject(name, $"{value} is not a direction");
            return;
        }
        Hub?.InvokeOnGoalkeeperMoveStarted((GoalkeeperMoveDirection)value);
    }

    public void OnGoalkeeperMoveEndedListener(Dictionary<byte, object?>? data) => Hub?.InvokeOnGoalkeeperMoveEnded();

    public void OnGoalkeeperPlacedListener(Dictionary<byte, object?>? data)
    {
        if (Strict(data, 0, nameof(OnGoalkeeperPlacedListener), out Vector3 position)) Hub?.InvokeOnGoalkeeperPlaced(position);
    }

    // Test listeners; nothing subscribes them.
    public void OnEvent_A(Dictionary<byte, object?>? data)
    {
        const string name = nameof(OnEvent_A);
        if (!Has(data, 0, name, out var text) || !Number(data, 1, name, out var number) || !Flag(data, 2, name, out var flag)) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnEvent_A with parameters: {0} {1} {2}", text, number, flag));
    }

    public void OnEvent_B(Dictionary<byte, object?>? data)
    {
        const string name = nameof(OnEvent_B);
        // A null under key 0 fails the type test, so the loop below has an array to walk, though
        // it may be empty.
        if (!Strict(data, 0, name, out float[] floats) || !Has(data, 1, name, out var text)) return;
        var line = new global::System.Text.StringBuilder("OnEvent_B with parameters: ");
        foreach (var f in floats) line.Append(f.ToString(CultureInfo.InvariantCulture)).Append(' ');
        line.Append('\n').Append(Convert.ToString(text, CultureInfo.InvariantCulture));
        Log.Info(line.ToString());
    }

    public void OnEvent_C(Dictionary<byte, object?>? data)
    {
        if (Has(data, 0, nameof(OnEvent_C), out var text))
            Log.Info("OnEvent_C with parameters: " + Convert.ToString(text, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Tells whether the key is there, not whether its value is usable: a key holding null passes,
    /// and the caller has to deal with the null.
    /// </summary>
    private static bool Has(Dictionary<byte, object?>? data, byte key, string listener, out object? value)
    {
        value = null;
        if (data is null)
        {
            Reject(listener, "the content is not a payload map");
            return false;
        }
        if (data.TryGetValue(key, out value)) return true;
        Reject(listener, $"key {key} is missing");
        return false;
    }

    private static bool Strict<T>(Dictionary<byte, object?>? data, byte key, string listener, out T value)
    {
        value = default!;
        if (!Has(data, key, listener, out var raw)) return false;
        // No conversion takes place: a byte 3 asked for as int is refused and logged as "holds
        // Byte, not Int32". Null matches no type and is refused too.
        if (raw is T typed)
        {
            value = typed;
            return true;
        }
        Reject(listener, $"key {key} holds {raw?.GetType().Name ?? "null"}, not {typeof(T).Name}");
        return false;
    }

    private static bool Flag(Dictionary<byte, object?>? data, byte key, string listener, out bool value)
    {
        value = false;
        if (!Has(data, key, listener, out var raw)) return false;
        // The pattern tests for null, not for true, so a valid false gets through. The number 2
        // gives true and " TRUE " is trimmed to true, but the text "1" is refused although Number
        // accepts it.
        if (ToBoolean(raw) is { } flag)
        {
            value = flag;
            return true;
        }
        Reject(listener, $"key {key} is not a flag");
        return false;
    }

    private static bool Number(Dictionary<byte, object?>? data, byte key, string listener, out double value)
    {
        value = 0;
        if (!Has(data, key, listener, out var raw)) return false;
        if (ToDouble(raw) is { } number)
        {
            value = number;
            return true;
        }
        Reject(listener, $"key {key} is not a number");
        return false;
    }

    /// <summary>A flag, a number (non-zero is true) or the text true/false in any letter case; null otherwise.</summary>
    public static bool? ToBoolean(object? raw) => raw switch
    {
        bool b => b,
        string s => bool.TryParse(s.Trim(), out var parsed) ? parsed : null,
        _ => ToDouble(raw) is { } d ? d != 0 : null,
    };

    /// <summary>A number, a flag (1 or 0) or a numeric text; null otherwise.</summary>
    public static double? ToDouble(object? raw) => raw switch
    {
        byte b => b,
        int i => i,
        long l => l,
        float f => f,
        double d => d,
        bool b => b ? 1 : 0,
        string s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : null,
        _ => null,
    };

    /// <summary>
    /// Only logs; the caller must still return by itself to drop the event.
    /// </summary>
    private static void Reject(string listener, string why) =>
        Log.Error($"[{nameof(PvPNetworkOperationsHandler)}][{listener}]ERROR: a room event was dropped: {why}");
}
