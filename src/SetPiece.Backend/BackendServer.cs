using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using IPNetwork = System.Net.IPNetwork;

namespace SetPiece.Backend;

/// <summary>One request as the server received it: its call, the form's "data" text and the rest of what came.</summary>
public sealed record IncomingRequest(string Call, string Json, JsonObject? Body, IReadOnlyList<string> FormKeys, HttpContext Context);

/// <summary>
/// Serves a <see cref="BackendService"/> over HTTP on 127.0.0.1: the protocol's form POSTs to "/api/" and the
/// reachability probe, a GET of "/generate_204".
/// </summary>
public sealed class BackendServer : IAsyncDisposable, IDisposable
{
    public const string ProbePath = "/generate_204";

    private readonly WebApplication _app;
    private readonly SemaphoreSlim _turn = new(1, 1);

    private BackendServer(WebApplication app, BackendService service)
    {
        _app = app;
        Service = service;
    }

    public BackendService Service { get; }
    public int Port { get; private set; }

    /// <summary>The base URL the client posts to, ending in "/api/".</summary>
    public string Url => $"http://127.0.0.1:{Port}/api/";

    public string ProbeUrl => $"http://127.0.0.1:{Port}{ProbePath}";

    /// <summary>
    /// Sees every request before it is answered; true when it has answered (or dropped) the request itself.
    /// </summary>
    public Func<IncomingRequest, Task<bool>>? Intercept { get; set; }

    /// <summary>
    /// Starts a server on 127.0.0.1; port 0 takes any free port. A request from one of <paramref name="trustedProxies"/>
    /// (addresses or networks, see <see cref="TryParseProxy"/>) is taken to come from the last address its
    /// X-Forwarded-For names; from anyone else the header is ignored.
    /// </summary>
    public static async Task<BackendServer> StartAsync(BackendService service, int port = 0, bool logToConsole = false,
        Func<IncomingRequest, Task<bool>>? intercept = null, IReadOnlyCollection<string>? trustedProxies = null)
    {
        var proxies = new List<IPNetwork>();
        foreach (var text in trustedProxies ?? Array.Empty<string>())
            proxies.Add(TryParseProxy(text, out var network) ? network : throw new ArgumentException($"'{text}' is no address or network", nameof(trustedProxies)));
        // The program reads no settings file, so none is watched: the host would watch its working folder and every
        // folder below it, and take each write of a state file there as an event.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        // ASPNETCORE_FORWARDEDHEADERS_ENABLED would trust every peer's X-Forwarded-For: only the proxies named decide.
        builder.Configuration["ForwardedHeaders_Enabled"] = "false";
        builder.Logging.ClearProviders();
        if (logToConsole)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
            // A start that fails is the caller's to tell, in one line, not the host's with its trace.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        }
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port);
            o.Limits.MaxRequestBodySize = BackendService.MaxRequestBytes;
        });
        var app = builder.Build();
        if (proxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // The framework trusts the loopback by default: only the proxies named are.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var network in proxies)
            {
                if (network.PrefixLength == (network.BaseAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128))
                    forwarded.KnownProxies.Add(network.BaseAddress);
                else forwarded.KnownIPNetworks.Add(network);
            }
            app.UseForwardedHeaders(forwarded);
        }
        var server = new BackendServer(app, service) { Intercept = intercept };
        app.MapPost("/api/", server.Handle);
        app.MapGet(ProbePath, (HttpContext c) => c.Response.StatusCode = StatusCodes.Status204NoContent);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server reports no address");
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>An address ("127.0.0.1", "::1") or a network ("127.0.0.0/8", "fd00::/8") a proxy may be at.</summary>
    public static bool TryParseProxy(string text, out IPNetwork network)
    {
        network = default;
        if (IPAddress.TryParse(text, out var address) && !text.Contains('/', StringComparison.Ordinal))
        {
            if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
            network = new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
            return true;
        }
        return IPNetwork.TryParse(text, out network);
    }

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        string json = "";
        var keys = new List<string>();
        if (request.HasFormContentType)
        {
            try
            {
                var form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
                keys.AddRange(form.Keys);
                json = form.TryGetValue("data", out var data) ? data.ToString() : "";
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            {
                await Write(context, BackendService.Fail("the form cannot be read").ToJsonString()).ConfigureAwait(false);
                return;
            }
        }
        var body = BackendService.ParseRequest(json);
        var call = BackendService.CallOf(body);
        if (Intercept is { } intercept && await intercept(new IncomingRequest(call, json, body, keys, context)).ConfigureAwait(false)) return;

        JsonObject reply;
        if (body is null || keys.Count != 1 || !keys.Contains("data"))
            reply = BackendService.Fail("the body must be one form field \"data\" holding a JSON object");
        else if (call.Length == 0)
            reply = BackendService.Fail("the request names no \"call\"");
        else
        {
            // The state answers one call at a time: the others wait here without holding a pool thread, in turn.
            await _turn.WaitAsync().ConfigureAwait(false);
            try
            {
                reply = Service.Answer(call, body, context.Connection.RemoteIpAddress?.ToString());
            }
            finally
            {
                _turn.Release();
            }
        }
        await Write(context, reply.ToJsonString()).ConfigureAwait(false);
    }

    /// <summary>Completes on Ctrl+C, SIGTERM or the end of the process.</summary>
    public static async Task UntilStopped()
    {
        using var signals = new StopSignals();
        await signals.Stopped.ConfigureAwait(false);
    }

    /// <summary>
    /// Ctrl+C, SIGTERM and the end of the process, heard from their making until disposed: one stop however many
    /// signals come, each taken from the runtime's default end (exit 143 on SIGTERM).
    /// </summary>
    public sealed class StopSignals : IDisposable
    {
        private readonly TaskCompletionSource _stop = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly System.Runtime.InteropServices.PosixSignalRegistration _terminate;

        public StopSignals()
        {
            Console.CancelKeyPress += OnCancel;
            // The web host takes over SIGTERM, so ProcessExit alone would never come: stop on the signal itself.
            _terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                _stop.TrySetResult();
            });
            AppDomain.CurrentDomain.ProcessExit += OnExit;
        }

        public Task Stopped => _stop.Task;

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            _stop.TrySetResult();
        }

        private void OnExit(object? sender, EventArgs e) => _stop.TrySetResult();

        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            AppDomain.CurrentDomain.ProcessExit -= OnExit;
            _terminate.Dispose();
        }
    }

    public static Task Write(HttpContext context, string text, bool setStatus = true)
    {
        if (setStatus) context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(text, Encoding.UTF8);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
