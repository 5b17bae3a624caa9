namespace Assets.Content.Scripts.System.ServerProvider.ServerRequest;

/// <summary>Why a request came to nothing.</summary>
public enum RequestFailureKind
{
    /// <summary>No answer: no connection, TLS, an HTTP failure status, a dropped connection, a timeout.</summary>
    Transport = 0,

    /// <summary>An answer whose "error" is not 0.</summary>
    ServerError = 1,

    /// <summary>An answer that is empty or cannot be read as the reply.</summary>
    Unusable = 2,
}
