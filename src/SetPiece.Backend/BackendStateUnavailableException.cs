namespace SetPiece.Backend;

/// <summary>
/// A state file that cannot be used for now (its rights deny reading or writing it, another program holds it locked
/// past the wait): it is no damage, and is left as it is.
/// </summary>
public sealed class BackendStateUnavailableException : InvalidOperationException
{
    public BackendStateUnavailableException(string message, Exception? inner = null) : base(message, inner)
    {
    }

    /// <summary>The file reads, only it cannot be written: a copy of it can be played on.</summary>
    public bool Readable { get; init; }
}
