namespace SetPiece.Platform.Network;

/// <summary>
/// A transport for tests: every request waits until the test answers or fails it, in whatever order the test
/// chooses; the requests then complete in that order. A <see cref="Responder"/> may answer some at once.
/// </summary>
public sealed class ScriptedWebTransport : IWebTransport
{
    private readonly List<WebRequest> _sent = new();
    private readonly List<(WebRequest Request, Action<WebResult> Finished)> _pending = new();

    /// <summary>Answers a request as it is sent when it returns a result; null leaves it pending.</summary>
    public Func<WebRequest, WebResult?>? Responder { get; set; }

    /// <summary>Every request sent, in order.</summary>
    public IReadOnlyList<WebRequest> Sent => _sent;

    /// <summary>The requests not yet answered, oldest first.</summary>
    public IReadOnlyList<WebRequest> Pending => _pending.ConvertAll(p => p.Request);

    public WebRequest? Oldest => _pending.Count > 0 ? _pending[0].Request : null;

    public void Send(WebRequest request, Action<WebResult> finished)
    {
        _sent.Add(request);
        var answer = Responder?.Invoke(request);
        if (answer is { } result) finished(result);
        else _pending.Add((request, finished));
    }

    public void Answer(WebRequest request, string text, int statusCode = 200) => Finish(request, WebResult.Success(text, statusCode));

    public void Fail(WebRequest request, string error, int statusCode = 0) => Finish(request, WebResult.Failure(error, statusCode));

    public void Finish(WebRequest request, WebResult result)
    {
        var index = _pending.FindIndex(p => ReferenceEquals(p.Request, request));
        if (index < 0) throw new InvalidOperationException($"{request} is not waiting for an answer");
        var finished = _pending[index].Finished;
        _pending.RemoveAt(index);
        finished(result);
    }

    /// <summary>Answers the oldest pending request.</summary>
    public WebRequest AnswerOldest(string text, int statusCode = 200)
    {
        var request = Oldest ?? throw new InvalidOperationException("no request is waiting");
        Answer(request, text, statusCode);
        return request;
    }

    public WebRequest FailOldest(string error, int statusCode = 0)
    {
        var request = Oldest ?? throw new InvalidOperationException("no request is waiting");
        Fail(request, error, statusCode);
        return request;
    }
}
