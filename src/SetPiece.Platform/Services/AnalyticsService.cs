using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace SetPiece.Platform.Services;

/// <summary>A named parameter of an analytics event: a text or a 64-bit integer.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name ?? "";
        Text = value ?? "";
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name ?? "";
        Number = value;
    }

    public string Name { get; }
    public string? Text { get; }
    public long? Number { get; }

    public override string ToString() => Number is { } n ? $"{Name}={n}" : $"{Name}={Text}";
}

public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters);

/// <summary>What the analytics service's dependency check found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableMissing,
    UnavailableDisabled,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>The analytics service's application instance.</summary>
public sealed class AnalyticsApp
{
    private AnalyticsApp(string name) => Name = name;

    public static AnalyticsApp DefaultInstance { get; } = new("[DEFAULT]");

    public string Name { get; }
}

/// <summary>
/// Analytics events, kept in memory for tests and appended to <see cref="LogFileName"/> in the writable data folder,
/// one JSON object a line. The events are never sent anywhere.
/// </summary>
public static class AnalyticsService
{
    public const string LogFileName = "analytics.log";

    /// <summary>How long the dependency check takes before it reports, on a worker thread.</summary>
    public static readonly TimeSpan DependencyCheckTime = TimeSpan.FromMilliseconds(20);

    private static AnalyticsSystem S => Runtime.Current.GetSystem<AnalyticsSystem>();

    /// <summary>The events kept in memory: the newest this many; the log file keeps every one.</summary>
    public const int KeptEvents = 10_000;

    /// <summary>Every event logged since the last reset, in order (the newest <see cref="KeptEvents"/> of them).</summary>
    public static IReadOnlyList<AnalyticsEvent> Events => S.Events;

    /// <summary>What the dependency check reports; tests choose.</summary>
    public static DependencyStatus DependencyCheckResult
    {
        get => S.CheckResult;
        set => S.CheckResult = value;
    }

    public static void LogEvent(string name) => S.Add(name, []);

    public static void LogEvent(string name, string parameterName, string value) => S.Add(name, [new AnalyticsParameter(parameterName, value)]);

    public static void LogEvent(string name, string parameterName, long value) => S.Add(name, [new AnalyticsParameter(parameterName, value)]);

    public static void LogEvent(string name, params AnalyticsParameter[] parameters) => S.Add(name, parameters ?? []);

    /// <summary>
    /// Starts the check of the service's dependencies. The task completes on a worker thread, so a continuation
    /// attached to it runs there, not on the main thread.
    /// </summary>
    public static Task<DependencyStatus> CheckDependenciesAsync()
    {
        var result = S.CheckResult;
        var held = S.CheckHeld?.Task;
        return Task.Run(async () =>
        {
            await Task.Delay(DependencyCheckTime).ConfigureAwait(false);
            if (held is not null) await held.ConfigureAwait(false);
            return result;
        });
    }
}

internal sealed class AnalyticsSystem : RuntimeSystem
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly List<AnalyticsEvent> _events = new();
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private Utf8JsonWriter? _json;
    private readonly AppendedFile _log = new(AnalyticsService.LogFileName);

    public IReadOnlyList<AnalyticsEvent> Events => _events;
    public DependencyStatus CheckResult { get; set; } = DependencyStatus.Available;

    /// <summary>While set and not completed, a dependency check started now does not report: tests hold it.</summary>
    public TaskCompletionSource? CheckHeld { get; set; }

    public void Add(string name, AnalyticsParameter[] parameters)
    {
        name ??= "";
        var copy = (AnalyticsParameter[])parameters.Clone();
        // A long run must not keep every event in memory; the oldest half goes at once so this stays cheap.
        if (_events.Count >= AnalyticsService.KeptEvents) _events.RemoveRange(0, AnalyticsService.KeptEvents / 2);
        _events.Add(new AnalyticsEvent(name, copy));
        _log.TryAppend(Line(name, copy));
    }

    // The line is built as UTF-8 in a buffer kept between events and goes to the file as it is.
    private ReadOnlySpan<byte> Line(string name, AnalyticsParameter[] parameters)
    {
        _line.ResetWrittenCount();
        if (_json is null) _json = new Utf8JsonWriter(_line, WriterOptions);
        else _json.Reset(_line);
        var json = _json;
        json.WriteStartObject();
        json.WriteString("event", name);
        json.WriteStartObject("parameters");
        foreach (var p in parameters)
        {
            if (p.Number is { } n) json.WriteNumber(p.Name, n);
            else json.WriteString(p.Name, p.Text);
        }
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
        return _line.WrittenSpan;
    }

    protected internal override void OnReset()
    {
        // A reset may empty the data folder: the next event opens the file afresh.
        _log.Close();
        _events.Clear();
        CheckResult = DependencyStatus.Available;
        CheckHeld = null;
    }
}
