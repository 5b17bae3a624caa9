namespace SetPiece.Platform.Storage.Records;

/// <summary>
/// A record could not be loaded: the file is missing or unreadable, the bytes are not a valid graph,
/// the root is of another type, or the graph names a type that is not registered.
/// </summary>
public sealed class RecordFormatException : Exception
{
    public RecordFormatException(string message) : base(message) { }

    public RecordFormatException(string message, Exception? inner) : base(message, inner) { }
}
