namespace SetPiece.Platform.Testing;

/// <summary>Work the frame called threw, and the test had not declared it (see <see cref="ExceptionWatch"/>).</summary>
public sealed class UnexpectedCallbackException : Exception
{
    public UnexpectedCallbackException(IReadOnlyList<string> reports)
        : base($"{reports.Count} exception(s) the test did not expect were thrown into the frame "
            + $"(declare them with Harness.ExpectExceptions<T>()):\n{string.Join("\n", reports)}")
    {
        Reports = reports;
    }

    public IReadOnlyList<string> Reports { get; }
}
