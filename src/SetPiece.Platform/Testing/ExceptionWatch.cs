namespace SetPiece.Platform.Testing;

/// <summary>
/// Fails a test on an exception that a callback, routine, delayed call, completion, scene builder or system hook threw
/// and the test did not declare. The runtime logs such an exception and goes on, so without this watch a test could
/// not fail on it.
/// </summary>
public sealed class ExceptionWatch : IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<Type> _expected = new();
    private readonly List<string> _unexpected = new();

    public ExceptionWatch(Runtime runtime)
    {
        _runtime = runtime;
        runtime.ExceptionReported += OnReported;
    }

    /// <summary>Exceptions reported so far that the test declared.</summary>
    public int ExpectedCount { get; private set; }

    /// <summary>Declares that the test provokes exceptions of type T (or a type derived from it) in work the frame calls.</summary>
    public void Expect<T>() where T : Exception => _expected.Add(typeof(T));

    private void OnReported(Exception exception, string message)
    {
        foreach (var type in _expected)
        {
            if (!type.IsInstanceOfType(exception)) continue;
            ExpectedCount++;
            return;
        }
        _unexpected.Add(message);
    }

    /// <summary>Throws <see cref="UnexpectedCallbackException"/> when an undeclared exception was reported since the last check.</summary>
    public void ThrowIfUnexpected()
    {
        if (_unexpected.Count == 0) return;
        var lines = _unexpected.ToArray();
        _unexpected.Clear();
        throw new UnexpectedCallbackException(lines);
    }

    public void Dispose() => _runtime.ExceptionReported -= OnReported;
}
