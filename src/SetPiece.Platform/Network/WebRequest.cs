using SetPiece.Platform.Logging;
using SetPiece.Platform.Timing;

namespace SetPiece.Platform.Network;

/// <summary>
/// How a transport finished a request: an error text (null on success), the body text, the HTTP status (0 when no
/// answer came) and whether it failed for want of a complete answer in time.
/// </summary>
public readonly record struct WebResult(string? Error, string Text, int StatusCode, bool TimedOut = false)
{
    public static WebResult Success(string text, int statusCode = 200) => new(null, text ?? "", statusCode);

    public static WebResult Failure(string error, int statusCode = 0, string text = "") =>
        new(string.IsNullOrEmpty(error) ? "Unknown network error" : error, text ?? "", statusCode);

    public static WebResult Timeout(string error) => Failure(error) with { TimedOut = true };
}

/// <summary>Carries web requests. <see cref="Send"/> returns at once; <c>finished</c> is called exactly once, from any thread.</summary>
public interface IWebTransport
{
    void Send(WebRequest request, Action<WebResult> finished);
}

/// <summary>A transport in front of another, to which it hands on what it does not answer itself.</summary>
public interface IForwardingTransport : IWebTransport
{
    IWebTransport Next { get; }
}

/// <summary>
/// One web request: a plain GET or a form POST with one field. It starts when made; it is completed on the
/// main thread, in the completions phase of a later frame, in the order requests finished. Until then
/// <see cref="IsDone"/> is false; afterwards <see cref="Error"/> is null on success and <see cref="Text"/> holds the body.
/// </summary>
public sealed class WebRequest
{
    private WaitCondition? _untilDone;
    private int _finished;

    private WebRequest(string method, string url, string? field, string? value)
    {
        Method = method;
        Url = url ?? "";
        FormField = field;
        FormValue = value;
    }

    /// <summary>The transport requests go through: the HTTP client by default; tests put a scripted one here.</summary>
    public static IWebTransport Transport
    {
        get => Runtime.Current.GetSystem<WebSystem>().Transport;
        set => Runtime.Current.GetSystem<WebSystem>().Transport = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Starts a plain GET.</summary>
    public static WebRequest Get(string url) => Start(new WebRequest("GET", url, null, null));

    /// <summary>Starts a POST of a URL-encoded form with the one field <paramref name="field"/>.</summary>
    public static WebRequest PostForm(string url, string field, string value) =>
        Start(new WebRequest("POST", url, field ?? "", value ?? ""));

    public string Method { get; }
    public string Url { get; }
    public string? FormField { get; }
    public string? FormValue { get; }

    public bool IsDone { get; private set; }

    /// <summary>Null on success; otherwise what went wrong (no connection, TLS, an HTTP error status, a timeout...).</summary>
    public string? Error { get; private set; }

    /// <summary>The body of the answer as text; "" until done and when none came.</summary>
    public string Text { get; private set; } = "";

    public int StatusCode { get; private set; }

    /// <summary>Whether it failed because no complete answer came within the transport's timeout.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>Raised on the main thread when the request completes (not for handlers added afterwards).</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Yield this from a routine to resume once the request is done.</summary>
    public WaitCondition UntilDone => _untilDone ??= Wait.Until(() => IsDone);

    private static WebRequest Start(WebRequest request)
    {
        var later = LaterFrames.Current;
        var generation = later.Generation;
        var transport = Transport;
        void Finished(WebResult result)
        {
            if (Interlocked.Exchange(ref request._finished, 1) != 0) return;
            later.Post(() => request.Complete(result), generation);
        }
        try
        {
            transport.Send(request, Finished);
        }
        catch (Exception ex)
        {
            Log.Error($"[WebRequest][Send]ERROR: transport failed for {request.Url}: {ex.Message}");
            Finished(WebResult.Failure("Network failure: " + ex.Message));
        }
        return request;
    }

    private void Complete(WebResult result)
    {
        Error = result.Error;
        Text = result.Text ?? "";
        StatusCode = result.StatusCode;
        TimedOut = result.Error is not null && result.TimedOut;
        IsDone = true;
        Completed?.Invoke(this);
    }

    public override string ToString() => $"{Method} {Url}";
}

internal sealed class WebSystem : RuntimeSystem
{
    public IWebTransport Transport { get; set; } = new HttpTransport();

    protected internal override void OnReset() => Transport = new HttpTransport();
}
