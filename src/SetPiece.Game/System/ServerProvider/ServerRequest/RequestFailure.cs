namespace Assets.Content.Scripts.System.ServerProvider.ServerRequest;

/// <summary>How one request failed: handed to the sender beside the hub's events, so it knows which request it was.</summary>
/// <param name="Kind">why it failed</param>
/// <param name="Error">the server's error number (a <see cref="RequestFailureKind.ServerError"/>), otherwise 0</param>
/// <param name="TimedOut">a transport failure because no complete answer came in time</param>
/// <param name="Message">what the server said with its error, if anything</param>
public readonly record struct RequestFailure(RequestFailureKind Kind, int Error = 0, bool TimedOut = false, string Message = "");
