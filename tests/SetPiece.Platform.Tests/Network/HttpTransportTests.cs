/*
 * Drives WebRequest over real loopback sockets against a TinyHttpServer, so that encoding,
 * headers, status codes and failures are checked as a server sees them. A test makes a Harness and
 * a server, sends a request, then has RunUntil step frames until the request is done, because
 * completion is delivered on the main thread during a frame and not by the socket itself. The
 * received request is then taken from the server's queue and the outcome read from the request.
 * The timeout comes either from a setting, which must be in place before sending, or from a
 * transport assigned directly.
 */
using System.Net.Sockets;
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Platform.Tests.Network;

/// <summary>
/// Shares a collection with the other classes that build a Harness. xUnit does not run the classes
/// of one collection in parallel, and these tests share static state such as WebRequest.Transport.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class HttpTransportTests
{

    [Fact]
    public void A_form_post_carries_its_one_field_and_completes_on_the_main_thread_in_the_completions_phase()
    {
        using var h = new Harness();
        using var server = new TinyHttpServer();
        h.SetSetting(HttpTransport.TimeoutSetting, "30");
        var mainThread = Environment.CurrentManagedThreadId;
        // Holds characters that form encoding has to change: quotes, spaces, an ampersand, a plus
        // and a non-ASCII letter. An unescaped ampersand would split the one field in two.
        const string json = "{\"call\":\"Version\",\"sessionId\":null,\"name\":\"Zoë & co + 1\"}";

        var request = WebRequest.PostForm(server.Url("/echo"), "data", json);
        // The starting values differ from the expected ones, so a Completed handler that never ran
        // fails the comparison below.
        var seen = (Phase: FramePhase.Idle, Thread: 0, Done: false);
        request.Completed += r => seen = (h.Runtime.Phase, Environment.CurrentManagedThreadId, r.IsDone);
        Assert.False(request.IsDone);

        Assert.True(h.RunUntil(() => request.IsDone));
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal((FramePhase.Completions, mainThread, true), seen);

        Assert.True(server.Requests.TryDequeue(out var received));
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        // Nothing but what the form needs: no user agent, cookie or authentication header.
        Assert.Equal(["Content-Length", "Content-Type", "Host"], received.HeaderNames.Order(StringComparer.OrdinalIgnoreCase));
        // EscapeDataString turns a space into %20 and a literal plus into %2B, so the replacement
        // touches spaces alone: "co + 1" becomes "co+%2B+1".
        Assert.Equal("data=" + Uri.EscapeDataString(json).Replace("%20", "+"), received.Body);
        Assert.Equal(Uri.EscapeDataString(json).Replace("%20", "+"), request.Text["data=".Length..]);
    }

    [Fact]
    public void A_get_returns_the_body_and_a_routine_waiting_for_it_resumes_when_it_is_done()
    {
        using var h = new Harness();
        using var server = new TinyHttpServer();
        WebRequest.Transport = new HttpTransport { Timeout = TimeSpan.FromSeconds(30) };
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();

        waiter.Request = WebRequest.Get(server.Url("/probe"));
        // Request is set before the routine starts, because WaitForIt dereferences it without a
        // null check.
        waiter.StartRoutine(waiter.WaitForIt());

        Assert.True(h.RunUntil(() => waiter.TextSeen is not null));
        Assert.Equal("reply to /probe", waiter.TextSeen);
        Assert.True(server.Requests.TryDequeue(out var received));
        Assert.Equal(("GET", ""), (received.Method, received.Body));
    }

    /// <summary>
    /// Status 0 marks the cases where no HTTP response arrived; an error status such as 404 keeps
    /// its number and still sets Error.
    /// </summary>
    public static TheoryData<string, string, int> Failures => new()
    {
        // case, expected fragment of the error text, expected status
        { "status 500", "HTTP/1.1 500 Internal Server Error", 500 },
        { "status 404", "HTTP/1.1 404 Not Found", 404 },
        { "dropped connection", "Connection lost", 0 },
        { "timeout", "Request timeout", 0 },
        { "nobody listening", "Cannot connect to destination host", 0 },
        { "TLS to a plain server", "TLS failure", 0 },
        { "no address", "Cannot connect to destination host: no address", 0 },
        { "not a web address", "not an http or https address", 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_becomes_error_text(string failure, string expected, int status)
    {
        using var h = new Harness();
        using var server = new TinyHttpServer();
        // The default transport reads its timeout from the settings.
        h.SetSetting(HttpTransport.TimeoutSetting, failure == "timeout" ? "0.3" : "30");
        var url = failure switch
        {
            "status 500" => server.Url("/status/500"),
            "status 404" => server.Url("/status/404"),
            "dropped connection" => server.Url("/drop"),
            "timeout" => server.Url("/slow"),
            "nobody listening" => $"http://127.0.0.1:{FreePort()}/",
            "TLS to a plain server" => $"https://127.0.0.1:{server.Port}/echo",
            "no address" => "",
            _ => "ftp://127.0.0.1/file",
        };
        // Started before the request is made, so the measured time cannot come out shorter than
        // the request's own wait.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var request = WebRequest.PostForm(url, "data", "{}");

        Assert.True(h.RunUntil(() => request.IsDone), failure + " never completed");
        Assert.NotNull(request.Error);
        Assert.Contains(expected, request.Error);
        Assert.Equal(status, request.StatusCode);
        // Never early; how late depends on the machine, and the slow page answers only after 5 s.
        if (failure == "timeout") Assert.True(watch.Elapsed.TotalSeconds >= 0.25, $"timed out after {watch.Elapsed.TotalSeconds:0.00} s");
    }

    [Theory]
    [InlineData("0")]
    [InlineData("86401")]
    [InlineData("1e30")]
    [InlineData("1e7")]
    public void A_timeout_setting_that_would_wait_for_ever_or_past_a_day_gives_the_default_with_a_warning(string seconds)
    {
        // One day is 86400 s, so 86401 is just past the limit. 1e7 s still fits a TimeSpan while
        // 1e30 s does not, so both the range rule and the conversion are exercised.
        using var h = new Harness();
        using var server = new TinyHttpServer();
        h.SetSetting(HttpTransport.TimeoutSetting, seconds);

        var request = WebRequest.Get(server.Url("/echo"));

        Assert.True(h.RunUntil(() => request.IsDone));
        Assert.Null(request.Error);
        Assert.Contains(h.Logs.Lines(Platform.Logging.LogLevel.Warning), l => l.Contains("using 30 s"));
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is stopped before returning, so a
        // connection to that port finds nobody listening.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private sealed class Waiter : Behaviour
    {
        public WebRequest? Request;
        public string? TextSeen;

        public System.Collections.IEnumerator WaitForIt()
        {
            yield return Request!.UntilDone;
            // Error comes first, so a failed request also ends the test's wait and shows its
            // message in the assertion.
            TextSeen = Request.Error ?? Request.Text;
        }
    }
}
