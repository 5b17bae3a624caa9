/*
 * Sends each log line through one static class to a replaceable set of sinks. The level helpers
 * all end in Log.Write, which stamps the calling thread's id and hands the entry to the sinks in
 * array order, on that thread and under the gate. Sink changes take the same gate, so they never
 * fall in the middle of another thread's write.
 */
namespace SetPiece.Platform.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, object? Context)
{
    /// <summary>The managed thread that wrote the line.</summary>
    public int ThreadId { get; init; }
}

public interface ILogSink
{
    /// <summary>
    /// Called while Log holds its gate, so a slow sink delays other logging threads, and an
    /// exception reaches the code that logged.
    /// </summary>
    void Write(in LogEntry entry);
}

/// <summary>Information, warning and error lines; safe to call from any thread.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = { new ConsoleLogSink() };

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, object? context)
    {
        var entry = new LogEntry(level, message, context) { ThreadId = Environment.CurrentManagedThreadId };
        lock (Gate)
        {
            foreach (var sink in _sinks) sink.Write(entry);
        }
    }

    public static void SetSinks(params ILogSink[] sinks)
    {
        // The clone keeps later edits to the caller's array out of the live set. Calling with no
        // sinks silences logging.
        lock (Gate) _sinks = (ILogSink[])sinks.Clone();
    }

    public static void AddSink(ILogSink sink)
    {
        // Builds a new array instead of changing the old one. A sink added twice gets each line
        // twice.
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        // Relies on LogLevel being declared in rising severity: with a minimum of Warning (1),
        // Info (0) is dropped.
        if (entry.Level < MinimumLevel) return;
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(entry.Level switch
        {
            LogLevel.Warning => "warning: " + entry.Message,
            LogLevel.Error => "error: " + entry.Message,
            _ => entry.Message,
        });
    }
}

/// <summary>Keeps every line, for tests.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Copies under the lock, so callers can enumerate the result while other threads keep
        // logging.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>The lines written on one thread; a test's own lines, without late ones from earlier tests' workers.</summary>
    public IReadOnlyList<LogEntry> OnThread(int threadId) => Entries.Where(e => e.ThreadId == threadId).ToArray();

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
