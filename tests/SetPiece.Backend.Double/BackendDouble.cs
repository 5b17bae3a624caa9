/*
 * Runs a real BackendServer for tests, records what arrives and spoils chosen answers. The
 * constructor hooks Intercept into the server, and Intercept adds the request to a locked list
 * before asking Faults whether this call has a fault. Without one it returns false and has written
 * nothing; with one it usually writes or aborts the response itself and returns true. Disposal
 * cancels a shared token first, so that requests held by a delay end before the server is
 * disposed.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace SetPiece.Backend.Double;

/// <summary>One request as the double received it.</summary>
/// <param name="Call">the "call" of the JSON ("" when there was none)</param>
/// <param name="Json">the text of the form field "data" ("" when absent)</param>
/// <param name="ContentType">the request's content type</param>
/// <param name="FormKeys">the names of every form field, in order</param>
/// <param name="Path">the path posted to</param>
/// <param name="HadCookieOrAuthorization">whether a cookie or an authorization header came along</param>
public sealed record ReceivedRequest(string Call, string Json, string ContentType, IReadOnlyList<string> FormKeys, string Path,
    bool HadCookieOrAuthorization)
{
    /// <summary>
    /// Parsed anew on each read, so changes to the returned object are not kept. JSON that is not
    /// an object, such as an array or null, gives an empty object.
    /// </summary>
    public JsonObject Body => JsonNode.Parse(Json) as JsonObject ?? new JsonObject();
}

/// <summary>
/// The back-end for tests: our server on 127.0.0.1 over state in memory, with switches that spoil chosen answers
/// and a record of every request.
/// </summary>
public sealed class BackendDouble : IAsyncDisposable, IDisposable
{
    private readonly BackendServer _server;
    /// <summary>
    /// Also serves as its own lock: requests are added while a test may be reading, so every access
    /// holds it.
    /// </summary>
    private readonly List<ReceivedRequest> _received = new();
    /// <summary>
    /// Cancelled on disposal to end the waits of the Slow and Hang faults.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();

    private BackendDouble(BackendServer server)
    {
        _server = server;
        server.Intercept = Intercept;
    }

    public BackendState State => _server.Service.State;
    public FaultSwitches Faults { get; } = new();
    public int Port => _server.Port;

    /// <summary>The base URL the client posts to, ending in "/api/".</summary>
    public string Url => _server.Url;

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedRequest> Received
    {
        get
        {
            // A copy, so a test can enumerate it while further requests arrive.
            lock (_received) return _received.ToArray();
        }
    }

    /// <summary>The calls received so far, in arrival order.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            // ToArray has to run inside the lock, because Select reads the list only when
            // enumerated.
            lock (_received) return _received.Select(r => r.Call).ToArray();
        }
    }

    /// <summary>
    /// Empties the record only; State and Faults stay as they are.
    /// </summary>
    public void ClearReceived()
    {
        lock (_received) _received.Clear();
    }

    /// <summary>Starts a double on 127.0.0.1; port 0 takes any free port.</summary>
    public static async Task<BackendDouble> StartAsync(int port = 0, BackendState? state = null, bool logToConsole = false)
    {
        var server = await BackendServer.StartAsync(new BackendService(state ?? BackendState.CreateDefault()), port, logToConsole).ConfigureAwait(false);
        return new BackendDouble(server);
    }

    public static BackendDouble Start(int port = 0, BackendState? state = null) =>
        StartAsync(port, state).GetAwaiter().GetResult();

    private async Task<bool> Intercept(IncomingRequest incoming)
    {
        var (call, context) = (incoming.Call, incoming.Context);
        var request = context.Request;
        var extra = request.Headers.ContainsKey("Cookie") || request.Headers.ContainsKey("Authorization");
        // Recorded ahead of every check below, so malformed requests and those about to be spoiled
        // show up too.
        lock (_received)
            _received.Add(new ReceivedRequest(call, incoming.Json, request.ContentType ?? "", incoming.FormKeys, request.Path.Value ?? "", extra));
        // Only a request with a parsed body, a call name and "data" as its single form field gets
        // as far as Faults.Take. With a second field, for example, it returns false here and no
        // fault is asked for.
        if (incoming.Body is not { } body || call.Length == 0 || incoming.FormKeys.Count != 1 || !incoming.FormKeys.Contains("data")) return false;
        var fault = Faults.Take(call);
        if (fault is null) return false;
        switch (fault.Kind)
        {
            case FaultKind.Error:
                await Write(context, $"{{\"error\":{fault.Number}}}").ConfigureAwait(false);
                return true;
            case FaultKind.ErrorCapitalised:
                await Write(context, $"{{\"Error\":{fault.Number}}}").ConfigureAwait(false);
                return true;
            case FaultKind.EmptyBody:
                await Write(context, "").ConfigureAwait(false);
                return true;
            case FaultKind.NullBody:
                await Write(context, "null").ConfigureAwait(false);
                return true;
            // Ends right after a colon, so a parser fails partway through the first array element.
            case FaultKind.BrokenJson:
                await Write(context, "{\"error\":0,\"data\":[{\"teamId\":").ConfigureAwait(false);
                return true;
            case FaultKind.MissingError:
                var answer = _server.Service.Answer(call, body);
                answer.Remove("error");
                await Write(context, answer.ToJsonString()).ConfigureAwait(false);
                return true;
            case FaultKind.Edited:
                // The service answers first and the test's Edit then changes that object in place;
                // this kind needs Edit to be set.
                var edited = _server.Service.Answer(call, body);
                fault.Edit!(edited);
                await Write(context, edited.ToJsonString()).ConfigureAwait(false);
                return true;
            case FaultKind.OlderProgram:
                // Works on a clone so the incoming body stays whole. Both keys leave the request
                // before the service sees it, and the reply loses its matching keys as well.
                var older = (JsonObject)body.DeepClone();
                older.Remove("reportKey");
                older.Remove("takesLater");
                var reply = _server.Service.Answer(call, older);
                reply.Remove("reportKey");
                reply.Remove("later");
                await Write(context, reply.ToJsonString()).ConfigureAwait(false);
                return true;
            case FaultKind.Drop:
                context.Abort();
                return true;
            case FaultKind.Status:
                context.Response.StatusCode = fault.Number;
                // With Number 503 the client gets status 503 and this body; setStatus: false goes
                // with the status set just above.
                await Write(context, "{\"error\":1}", setStatus: false).ConfigureAwait(false);
                return true;
            case FaultKind.Slow:
                // The result is inverted: a delay that ran out gives false, so the request goes on
                // unspoiled, only late. A cancelled one was aborted in Delay and counts as
                // handled.
                return !await Delay(fault.Delay, context).ConfigureAwait(false);
            case FaultKind.Body:
                await Write(context, fault.Text).ConfigureAwait(false);
                return true;
            case FaultKind.Redirect:
                // A 307 asks the client to repeat the same method and body at the new location.
                context.Response.StatusCode = StatusCodes.Status307TemporaryRedirect;
                context.Response.Headers.Location = fault.Text;
                return true;
            case FaultKind.Hang:
                // An infinite delay ends only by cancellation, and Delay then aborts the
                // connection, so its result is not needed.
                await Delay(Timeout.InfiniteTimeSpan, context).ConfigureAwait(false);
                return true;
            default:
                return false;
        }
    }

    private async Task<bool> Delay(TimeSpan delay, HttpContext context)
    {
        // Whichever comes first ends the wait: the client going away or the double being disposed.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            await Task.Delay(delay, both.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            context.Abort();
            return false;
        }
    }

    private static Task Write(HttpContext context, string text, bool setStatus = true) => BackendServer.Write(context, text, setStatus);

    public async ValueTask DisposeAsync()
    {
        // Order matters: held requests are released first, then the server goes, and the token
        // source last, since Delay links to its token.
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _server.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
