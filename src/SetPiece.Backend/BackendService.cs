using System.Text.Json;
using System.Text.Json.Nodes;

namespace SetPiece.Backend;

/// <summary>
/// The back-end without its transport: a request's JSON in, the reply out. Seasons are moved on before each
/// call, and a call that changed the state is written to the store when there is one.
/// </summary>
public sealed class BackendService : IDisposable
{
    /// <summary>The longest request body taken; anything longer is refused unread.</summary>
    public const int MaxRequestBytes = 256 * 1024;

    private readonly CallHandlers _calls;

    public BackendService(BackendState state, BackendStore? store = null, BackendLimits? limits = null)
    {
        State = state;
        Store = store;
        _calls = new CallHandlers(state, limits);
    }

    public BackendState State { get; }
    public BackendStore? Store { get; }

    /// <summary>
    /// The service over the store at <paramref name="path"/> (in memory when null), seeded with the default world on
    /// first use; a damaged store is set aside and started afresh, keeping the players <paramref name="known"/> names,
    /// and one that cannot be used for now is left as it is (see <see cref="BackendStore.OpenOrRecover"/>).
    /// </summary>
    public static BackendService Open(string? path, Func<DateTime> clock, int seasonDays = BackendState.DefaultSeasonDays,
        BackendLimits? limits = null, Func<IReadOnlyList<Player>>? known = null, Action<TimeSpan>? pause = null)
    {
        if (path is null) return new BackendService(BackendState.CreateDefault(clock, seasonDays), null, limits);
        var (store, state) = BackendStore.OpenOrRecover(path, () => BackendState.CreateDefault(clock, seasonDays), known, pause);
        state.Clock = clock;
        state.SeasonDays = seasonDays;
        var service = new BackendService(state, store, limits);
        state.AdvanceSeasons();
        service.Keep();
        return service;
    }

    /// <summary>The JSON of a request, or null when the text is not a JSON object.</summary>
    public static JsonObject? ParseRequest(string json)
    {
        if (json.Length > MaxRequestBytes) return null;
        try
        {
            // A key given twice is as malformed as any other broken request.
            return JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return null;
        }
    }

    public static string CallOf(JsonObject? body) => body is null ? "" : CallHandlers.Text(body, "call") ?? "";

    /// <summary>Answers the text of the form field "data".</summary>
    public string Answer(string json)
    {
        var body = ParseRequest(json);
        var call = CallOf(body);
        if (body is null) return CallHandlers.Fail(CallHandlers.GenericError, "the body must be one form field \"data\" holding a JSON object").ToJsonString();
        if (call.Length == 0) return CallHandlers.Fail(CallHandlers.GenericError, "the request names no \"call\"").ToJsonString();
        return Answer(call, body).ToJsonString();
    }

    /// <summary>Answers one call; <paramref name="address"/> is the client's, for the bound on registrations.</summary>
    public JsonObject Answer(string call, JsonObject body, string? address = null)
    {
        lock (State.Sync)
        {
            State.AdvanceSeasons();
            var reply = _calls.Answer(call, body, address);
            // Nothing is acknowledged that is not kept.
            return Keep() ? reply : Fail("the change could not be kept: try again");
        }
    }

    private bool Keep()
    {
        if (Store is null)
        {
            // Nothing writes what changed: it is not kept for a write either.
            State.Pending.Clear();
            return true;
        }
        try
        {
            Store.Commit(State);
            return true;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            // What changed stays pending, so the next write that goes through keeps it: a report sent again under
            // its key is answered as taken only once the change it names is in the file, and a restart before then
            // forgets the change as surely as its answer said it was not kept.
            SetPiece.Platform.Logging.Log.Warning($"[Backend]a change could not be written to '{Store.Path}': {e.Message}");
            return false;
        }
    }

    public static JsonObject Fail(string message) => CallHandlers.Fail(CallHandlers.GenericError, message);

    public void Dispose() => Store?.Dispose();
}
