using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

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
    public JsonObject Body => JsonNode.Parse(Json) as JsonObject ?? new JsonObject();
}

/// <summary>
/// A stand-in for the ranking back-end: an HTTP server on 127.0.0.1 that answers the protocol's POSTs to "/api/"
/// from state in memory, with switches that spoil chosen answers.
/// </summary>
public sealed class BackendDouble : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly CallHandlers _calls;
    private readonly List<ReceivedRequest> _received = new();
    private readonly CancellationTokenSource _stopping = new();

    private BackendDouble(WebApplication app, BackendState state)
    {
        _app = app;
        State = state;
        _calls = new CallHandlers(state);
    }

    public BackendState State { get; }
    public FaultSwitches Faults { get; } = new();
    public int Port { get; private set; }

    /// <summary>The base URL the client posts to, ending in "/api/".</summary>
    public string Url => $"http://127.0.0.1:{Port}/api/";

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedRequest> Received
    {
        get
        {
            lock (_received) return _received.ToArray();
        }
    }

    /// <summary>The calls received so far, in arrival order.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_received) return _received.Select(r => r.Call).ToArray();
        }
    }

    public void ClearReceived()
    {
        lock (_received) _received.Clear();
    }

    /// <summary>Starts a double on 127.0.0.1; port 0 takes any free port.</summary>
    public static async Task<BackendDouble> StartAsync(int port = 0, BackendState? state = null, bool logToConsole = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (logToConsole) builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var backend = new BackendDouble(app, state ?? BackendState.CreateDefault());
        app.MapPost("/api/", backend.Handle);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server reports no address");
        backend.Port = new Uri(address).Port;
        return backend;
    }

    public static BackendDouble Start(int port = 0, BackendState? state = null) =>
        StartAsync(port, state).GetAwaiter().GetResult();

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        string json = "";
        var keys = new List<string>();
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            keys.AddRange(form.Keys);
            json = form.TryGetValue("data", out var data) ? data.ToString() : "";
        }
        JsonObject? body = null;
        try
        {
            body = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
        }
        var call = body?["call"] is JsonValue v && v.TryGetValue<string>(out var name) ? name : "";
        var extra = request.Headers.ContainsKey("Cookie") || request.Headers.ContainsKey("Authorization");
        lock (_received)
            _received.Add(new ReceivedRequest(call, json, request.ContentType ?? "", keys, request.Path.Value ?? "", extra));

        JsonObject reply;
        if (body is null || keys.Count != 1 || !keys.Contains("data"))
            reply = CallHandlers.Fail(CallHandlers.GenericError, "the body must be one form field \"data\" holding a JSON object");
        else if (call.Length == 0)
            reply = CallHandlers.Fail(CallHandlers.GenericError, "the request names no \"call\"");
        else
        {
            var fault = Faults.Take(call);
            if (fault is not null)
            {
                switch (fault.Kind)
                {
                    case FaultKind.Error:
                        await Write(context, $"{{\"error\":{fault.Number}}}").ConfigureAwait(false);
                        return;
                    case FaultKind.ErrorCapitalised:
                        await Write(context, $"{{\"Error\":{fault.Number}}}").ConfigureAwait(false);
                        return;
                    case FaultKind.EmptyBody:
                        await Write(context, "").ConfigureAwait(false);
                        return;
                    case FaultKind.NullBody:
                        await Write(context, "null").ConfigureAwait(false);
                        return;
                    case FaultKind.BrokenJson:
                        await Write(context, "{\"error\":0,\"data\":[{\"teamId\":").ConfigureAwait(false);
                        return;
                    case FaultKind.MissingError:
                        var answer = _calls.Answer(call, body);
                        answer.Remove("error");
                        await Write(context, answer.ToJsonString()).ConfigureAwait(false);
                        return;
                    case FaultKind.Drop:
                        context.Abort();
                        return;
                    case FaultKind.Status:
                        context.Response.StatusCode = fault.Number;
                        await Write(context, "{\"error\":1}", setStatus: false).ConfigureAwait(false);
                        return;
                    case FaultKind.Slow:
                        if (!await Delay(fault.Delay, context).ConfigureAwait(false)) return;
                        break;
                    case FaultKind.Body:
                        await Write(context, fault.Text).ConfigureAwait(false);
                        return;
                    case FaultKind.Redirect:
                        context.Response.StatusCode = StatusCodes.Status307TemporaryRedirect;
                        context.Response.Headers.Location = fault.Text;
                        return;
                    case FaultKind.Hang:
                        await Delay(Timeout.InfiniteTimeSpan, context).ConfigureAwait(false);
                        return;
                }
            }
            reply = _calls.Answer(call, body);
        }
        await Write(context, reply.ToJsonString()).ConfigureAwait(false);
    }

    private async Task<bool> Delay(TimeSpan delay, HttpContext context)
    {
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

    private static Task Write(HttpContext context, string text, bool setStatus = true)
    {
        if (setStatus) context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(text, Encoding.UTF8);
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _app.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
