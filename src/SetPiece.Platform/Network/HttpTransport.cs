using System.Globalization;
using System.Net.Sockets;
using System.Security.Authentication;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;

namespace SetPiece.Platform.Network;

/// <summary>
/// Web requests over the real network with <see cref="HttpClient"/>. Every failure (no connection, TLS, an HTTP
/// status outside 2xx, redirects included, a dropped connection, the timeout) becomes error text; nothing is thrown
/// to the game.
/// No header beyond the form's content type is added, and no cookie is kept.
/// </summary>
public sealed class HttpTransport : IWebTransport
{
    /// <summary>The setting that holds the timeout in seconds; a dead server must not hang the game for ever.</summary>
    public const string TimeoutSetting = "network.http_timeout_seconds";

    public const float DefaultTimeoutSeconds = 30f;

    /// <summary>The longest timeout taken: a day (a timer cannot wait past 49 days, and no request should).</summary>
    public const int MaxTimeoutSeconds = 86_400;

    /// <summary>A hostile server cannot make us buffer more than this.</summary>
    public const int MaxReplyBytes = 32 * 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        // The player's identity is only ever posted to the configured address: a 3xx is a failed request.
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    /// <summary>
    /// The longest a request may take from start to the end of the body. Null (the default) reads
    /// <see cref="TimeoutSetting"/> as each request starts; a value that is not above zero gives the default.
    /// </summary>
    public TimeSpan? Timeout { get; set; }

    private int _inFlight;

    /// <summary>Requests sent through this transport whose answer (or failure) has not come back yet.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public void Send(WebRequest request, Action<WebResult> finished)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            finished(WebResult.Failure(request.Url.Length == 0
                ? "Cannot connect to destination host: no address"
                : $"Cannot connect to destination host: '{request.Url}' is not an http or https address"));
            return;
        }
        // Checked before it becomes a TimeSpan: a huge or non-finite value would throw inside the request's task.
        var seconds = Timeout?.TotalSeconds ?? Settings.Get(TimeoutSetting, DefaultTimeoutSeconds);
        if (!(seconds > 0 && seconds <= MaxTimeoutSeconds))
        {
            Log.Warning(seconds > MaxTimeoutSeconds
                ? string.Create(CultureInfo.InvariantCulture, $"[HttpTransport][Send]a timeout of {seconds} s is longer than the most of {MaxTimeoutSeconds} s; using {DefaultTimeoutSeconds} s")
                : string.Create(CultureInfo.InvariantCulture, $"[HttpTransport][Send]a timeout of {seconds} s would wait for ever; using {DefaultTimeoutSeconds} s"));
            seconds = DefaultTimeoutSeconds;
        }
        Interlocked.Increment(ref _inFlight);
        _ = RunAsync(request, uri, TimeSpan.FromSeconds(seconds), result =>
        {
            Interlocked.Decrement(ref _inFlight);
            finished(result);
        });
    }

    private static async Task RunAsync(WebRequest request, Uri uri, TimeSpan timeout, Action<WebResult> finished)
    {
        using var cts = new CancellationTokenSource(timeout);
        WebResult result;
        try
        {
            using var message = new HttpRequestMessage(request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (request.FormField is not null)
            {
                message.Content = new FormUrlEncodedContent([new KeyValuePair<string, string>(request.FormField, request.FormValue ?? "")]);
            }
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            result = response.IsSuccessStatusCode
                ? WebResult.Success(text, status)
                : WebResult.Failure(StatusLine(response), status, text);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            result = WebResult.Timeout(string.Create(CultureInfo.InvariantCulture, $"Request timeout: no complete answer within {timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception ex)
        {
            result = WebResult.Failure(Describe(ex));
        }
        finished(result);
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return string.Create(CultureInfo.InvariantCulture,
            $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}");
    }

    private static string Describe(Exception ex)
    {
        if (ex is HttpRequestException http)
        {
            switch (http.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError:
                case HttpRequestError.ConnectionError when !HasInner<AuthenticationException>(ex):
                    return "Cannot connect to destination host: " + Innermost(ex);
                case HttpRequestError.SecureConnectionError:
                    return "TLS failure: " + Innermost(ex);
                case HttpRequestError.ResponseEnded:
                    return "Connection lost: the server closed it before the answer was complete";
                case HttpRequestError.ConfigurationLimitExceeded:
                    return "Answer refused: larger than " + MaxReplyBytes + " bytes";
            }
            if (HasInner<AuthenticationException>(ex)) return "TLS failure: " + Innermost(ex);
        }
        if (HasInner<SocketException>(ex) || HasInner<IOException>(ex))
            return "Connection lost: " + Innermost(ex);
        return "Network failure: " + Innermost(ex);
    }

    private static bool HasInner<T>(Exception ex) where T : Exception
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (e is T) return true;
        }
        return false;
    }

    private static string Innermost(Exception ex)
    {
        var e = ex;
        while (e.InnerException is not null) e = e.InnerException;
        return e == ex ? ex.Message : $"{ex.Message} ({e.Message})";
    }
}
