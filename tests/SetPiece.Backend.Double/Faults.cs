namespace SetPiece.Backend.Double;

public enum FaultKind
{
    /// <summary>Answers <c>{"error": n}</c> and nothing else.</summary>
    Error,
    /// <summary>Answers <c>{"Error": n}</c>: the key in another letter case.</summary>
    ErrorCapitalised,
    /// <summary>Answers 200 with an empty body.</summary>
    EmptyBody,
    /// <summary>Answers the JSON literal <c>null</c>.</summary>
    NullBody,
    /// <summary>Answers text that is not JSON.</summary>
    BrokenJson,
    /// <summary>Answers the call's normal reply without its "error" key.</summary>
    MissingError,
    /// <summary>Drops the connection without an answer.</summary>
    Drop,
    /// <summary>Answers with an HTTP failure status.</summary>
    Status,
    /// <summary>Waits, then answers normally.</summary>
    Slow,
    /// <summary>Never answers (until the client gives up or the double stops).</summary>
    Hang,
    /// <summary>Answers 200 with the given text, whatever it is.</summary>
    Body,
    /// <summary>Answers 307 with the given text as the new address.</summary>
    Redirect,
    /// <summary>Answers the call's normal reply as the given edit changes it.</summary>
    Edited,
    /// <summary>
    /// Answers as the program before report keys did: a report's key and whether it takes "later" are not read (each
    /// report is taken as a report of its own), and the answer names no key and no later.
    /// </summary>
    OlderProgram,
}

public sealed record Fault(FaultKind Kind, int Number = 0, TimeSpan Delay = default, string Text = "", Action<System.Text.Json.Nodes.JsonObject>? Edit = null)
{
    public static Fault Edited(Action<System.Text.Json.Nodes.JsonObject> edit) => new(FaultKind.Edited, Edit: edit);
    public static Fault Answer(string text) => new(FaultKind.Body, Text: text);
    public static Fault Error(int number) => new(FaultKind.Error, number);
    public static Fault ErrorCapitalised(int number) => new(FaultKind.ErrorCapitalised, number);
    public static Fault EmptyBody { get; } = new(FaultKind.EmptyBody);
    public static Fault NullBody { get; } = new(FaultKind.NullBody);
    public static Fault BrokenJson { get; } = new(FaultKind.BrokenJson);
    public static Fault MissingError { get; } = new(FaultKind.MissingError);
    public static Fault Drop { get; } = new(FaultKind.Drop);
    public static Fault Status(int code) => new(FaultKind.Status, code);
    public static Fault Slow(TimeSpan delay) => new(FaultKind.Slow, 0, delay);
    public static Fault Hang { get; } = new(FaultKind.Hang);
    public static Fault Redirect(string location) => new(FaultKind.Redirect, Text: location);
    public static Fault OlderProgram { get; } = new(FaultKind.OlderProgram);
}

/// <summary>
/// The failure switches: each rule names a call (or every call) and how many requests it spoils;
/// the first matching rule with requests left applies, and is used up by one.
/// </summary>
public sealed class FaultSwitches
{
    private sealed class Rule
    {
        public required string? Call;
        public required Fault Fault;
        public int Left; // -1: for ever
    }

    private readonly List<Rule> _rules = new();

    /// <summary>Spoils the next <paramref name="times"/> requests of <paramref name="call"/> (-1: all of them).</summary>
    public void On(string call, Fault fault, int times = 1) => Add(call, fault, times);

    /// <summary>Spoils the next <paramref name="times"/> requests of any call (-1: all of them).</summary>
    public void OnEvery(Fault fault, int times = -1) => Add(null, fault, times);

    public void Clear()
    {
        lock (_rules) _rules.Clear();
    }

    private void Add(string? call, Fault fault, int times)
    {
        if (times == 0 || times < -1) throw new ArgumentOutOfRangeException(nameof(times));
        lock (_rules) _rules.Add(new Rule { Call = call, Fault = fault, Left = times });
    }

    internal Fault? Take(string call)
    {
        lock (_rules)
        {
            foreach (var rule in _rules)
            {
                if (rule.Left == 0 || (rule.Call is not null && rule.Call != call)) continue;
                if (rule.Left > 0) rule.Left--;
                return rule.Fault;
            }
            return null;
        }
    }
}
