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

    private static readonly HashSet<string> Changing = new(StringComparer.Ordinal) { "Registration", "SetRankings", "AddId", "ChangeCountry" };

    private readonly CallHandlers _calls;

    public BackendService(BackendState state, BackendStore? store = null)
    {
        State = state;
        Store = store;
        _calls = new CallHandlers(state);
    }

    public BackendState State { get; }
    public BackendStore? Store { get; }

    /// <summary>The service over the store at <paramref name="path"/> (in memory when null), seeded with the default world on first use.</summary>
    public static BackendService Open(string? path, Func<DateTime> clock, int seasonDays = BackendState.DefaultSeasonDays)
    {
        if (path is null) return new BackendService(BackendState.CreateDefault(clock, seasonDays));
        var (store, state) = BackendStore.Open(path, () => BackendState.CreateDefault(clock, seasonDays));
        state.Clock = clock;
        state.SeasonDays = seasonDays;
        var service = new BackendService(state, store);
        if (state.AdvanceSeasons()) store.Save(state);
        return service;
    }

    /// <summary>The JSON of a request, or null when the text is not a JSON object.</summary>
    public static JsonObject? ParseRequest(string json)
    {
        if (json.Length > MaxRequestBytes) return null;
        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string CallOf(JsonObject? body) =>
        body?["call"] is JsonValue v && v.TryGetValue<string>(out var name) ? name : "";

    /// <summary>Answers the text of the form field "data".</summary>
    public string Answer(string json)
    {
        var body = ParseRequest(json);
        var call = CallOf(body);
        if (body is null) return CallHandlers.Fail(CallHandlers.GenericError, "the body must be one form field \"data\" holding a JSON object").ToJsonString();
        if (call.Length == 0) return CallHandlers.Fail(CallHandlers.GenericError, "the request names no \"call\"").ToJsonString();
        return Answer(call, body).ToJsonString();
    }

    public JsonObject Answer(string call, JsonObject body)
    {
        lock (State.Sync)
        {
            var ended = State.AdvanceSeasons();
            var reply = _calls.Answer(call, body);
            var ok = reply["error"] is JsonValue e && e.TryGetValue<int>(out var error) && error == 0;
            if (Store is not null && (ended || (ok && Changing.Contains(call)))) Store.Save(State);
            return reply;
        }
    }

    public static JsonObject Fail(string message) => CallHandlers.Fail(CallHandlers.GenericError, message);

    public void Dispose() => Store?.Dispose();
}
