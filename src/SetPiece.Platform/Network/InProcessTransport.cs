using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Network;

/// <summary>
/// Answers the requests to one address inside the process, as a server in the same program would; the answer is
/// handed back at once, so the request completes on the next frame. Requests to other addresses go to the next
/// transport. A handler that throws answers a failure (status 500); nothing reaches the game.
/// </summary>
public sealed class InProcessTransport : IWebTransport
{
    private readonly string _origin;
    private readonly Func<WebRequest, WebResult> _answer;
    private readonly IWebTransport _next;

    /// <param name="origin">the start of every address answered here, e.g. "http://local.setpiece/"</param>
    public InProcessTransport(string origin, Func<WebRequest, WebResult> answer, IWebTransport next)
    {
        _origin = origin;
        _answer = answer;
        _next = next;
    }

    public int Answered { get; private set; }

    public void Send(WebRequest request, Action<WebResult> finished)
    {
        if (!request.Url.StartsWith(_origin, StringComparison.Ordinal))
        {
            _next.Send(request, finished);
            return;
        }
        WebResult result;
        try
        {
            result = _answer(request);
        }
        catch (Exception ex)
        {
            Log.Error($"[InProcessTransport][Send]ERROR: the local server failed on {request.Url}: {ex.Message}");
            result = WebResult.Failure("HTTP/1.1 500 Internal Server Error", 500);
        }
        Answered++;
        finished(result);
    }
}
