using System.Collections;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.System.ServerProvider.ServerRequest;

/// <summary>
/// The transport to the ranking back-end: each request is one form POST of its JSON text to the base URL; the
/// reply is handed to the caller's handler, or reported on the event hub as an offline failure or a server error.
/// It knows no call and keeps nothing between requests but its two addresses.
/// </summary>
public sealed class RequestManager : Behaviour
{
    public const string FIELD_NAME = "data";

    /// <summary>The settings that hold the two base URLs; empty (the default) makes every request fail at once.</summary>
    public const string UrlDevSetting = "urlDev";
    public const string UrlProdactionSetting = "urlProdaction";

    private string urlDev = Settings.Get(UrlDevSetting, "");
    private string urlProdaction = Settings.Get(UrlProdactionSetting, "");
    private int _pending;

    /// <summary>Requests sent whose answers have not been handled yet.</summary>
    public int PendingRequests => _pending;

    public void Initialize() => Objects.KeepAcrossLoads(this);

    /// <summary>
    /// Posts <paramref name="data"/> and returns at once; the handler runs on the main thread, or never. When the
    /// request fails, the hub hears of it as before and <paramref name="failed"/> is told which way.
    /// </summary>
    public void SendRequest<T>(Action<T> responseData, string data, Action<RequestFailure>? failed = null) where T : BaseResponse
    {
        var url = ApplicationController.Instance is { Dev: true } ? urlDev : urlProdaction;
        var request = WebRequest.PostForm(url, FIELD_NAME, data);
        _pending++;
        StartRoutine(RequestCoroutine(request, url, responseData, failed));
    }

    private IEnumerator RequestCoroutine<T>(WebRequest request, string url, Action<T> responseData, Action<RequestFailure>? failed)
        where T : BaseResponse
    {
        yield return request.UntilDone;
        _pending--;
        if (request.Error is { } error)
        {
            var failure = new RequestFailure(RequestFailureKind.Transport, TimedOut: request.TimedOut, Message: Said(request.Text));
            // The failure rides along so that a quiet log can tell a lost connection from a fault.
            Log.Error($"[{nameof(RequestManager)}][{url}][RequestCoroutine]ERROR:{error}{(failure.Message.Length > 0 ? " (" + failure.Message + ")" : "")}", failure);
            EventsHolder.Instance?.SetOffline();
            failed?.Invoke(failure);
            yield break;
        }
        // Most answers fit their type and report no error: read once, and go the longer way only otherwise.
        if (Json.TryReadSkipping<T>(request.Text, out var answer, out var skippedOnce, out _) && answer is { error: 0 })
        {
            Deliver(answer, skippedOnce, responseData);
            yield break;
        }
        if (!Json.TryRead<BaseResponse>(request.Text, out var baseResponse, out var parseError))
        {
            Unusable($"the answer is not the JSON of a reply: {parseError}", failed);
            yield break;
        }
        if (baseResponse is null)
        {
            Log.Error($"[{nameof(RequestManager)}][RequestCoroutine]baseResponce = NULL!");
            failed?.Invoke(new RequestFailure(RequestFailureKind.Unusable));
            yield break;
        }
        if (baseResponse.error != 0)
        {
            var message = Json.TryRead<ErrorAnswer>(request.Text, out var said, out _) && said is not null ? Said(said.message) : "";
            EventsHolder.Instance?.ServerError(baseResponse.error);
            failed?.Invoke(new RequestFailure(RequestFailureKind.ServerError, baseResponse.error, Message: message));
            yield break;
        }
        if (!Json.TryReadSkipping<T>(request.Text, out var response, out var skipped, out parseError) || response is null)
        {
            Unusable($"the answer does not fit {typeof(T).Name}: {parseError}", failed);
            yield break;
        }
        Deliver(response, skipped, responseData);
    }

    private void Deliver<T>(T response, int skipped, Action<T> responseData) where T : BaseResponse
    {
        _unusableTold = null;
        if (skipped > 0)
            Log.Warning($"[{nameof(RequestManager)}][RequestCoroutine]the answer ({typeof(T).Name}) lists {skipped} elements that are null or do not fit; they are left out");
        responseData(response);
    }

    /// <summary>The server's own words, on one line and cut short: a hostile server cannot flood the log.</summary>
    private static string Said(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        var line = string.Join(' ', text.Split((char[])['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return line.Length <= MaxSaid ? line : line[..MaxSaid] + "…";
    }

    private const int MaxSaid = 200;

    /// <summary>An error answer with the server's explanation.</summary>
    private sealed class ErrorAnswer : BaseResponse
    {
        public string message { get; set; } = "";
    }

    // A server that answers every request the same unusable way is told once, until an answer can be used again.
    private void Unusable(string reason, Action<RequestFailure>? failed)
    {
        if (reason != _unusableTold) Log.Error($"[{nameof(RequestManager)}][RequestCoroutine]ERROR:{reason}");
        _unusableTold = reason;
        failed?.Invoke(new RequestFailure(RequestFailureKind.Unusable));
    }

    private string? _unusableTold;
}
