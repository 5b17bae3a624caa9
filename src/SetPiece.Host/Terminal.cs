using System.Text.RegularExpressions;
using Spectre.Console;

namespace SetPiece.Host;

/// <summary>
/// Output for a person at a terminal (drawn with Spectre.Console: panels, tables, progress) or plain lines when
/// the output is a file or a pipe, so scripts read the same lines either way.
/// </summary>
public sealed partial class Terminal
{
    private readonly TextWriter _out;
    private readonly IAnsiConsole? _console;

    private Terminal(TextWriter output, IAnsiConsole? console)
    {
        _out = output;
        _console = console;
    }

    /// <summary>Drawn output only when writing to the process's own console and that is a terminal.</summary>
    public static Terminal For(TextWriter output) =>
        ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive
            ? new Terminal(output, AnsiConsole.Console)
            : new Terminal(output, null);

    public bool Drawn => _console is not null;

    public void Line(string text)
    {
        text = Clean(text);
        if (_console is null) _out.WriteLine(text);
        else _console.Write(new Text(text + "\n"));
    }

    /// <summary>A shot's line and its drawing of the goal mouth, coloured by how it ended on a terminal.</summary>
    public void Shot(string line, IReadOnlyList<string> picture, bool? goal)
    {
        line = Clean(line);
        if (_console is null)
        {
            _out.WriteLine(line);
            foreach (var row in picture) _out.WriteLine(row);
            return;
        }
        var colour = goal switch { true => Color.Green, false => Color.Red, null => Color.Yellow };
        _console.Write(new Text(line + "\n", new Style(colour)));
        _console.Write(new Text(string.Join('\n', picture.Select(Clean)) + "\n"));
    }

    /// <summary>
    /// Text from outside (names, server messages) as plain text: escape sequences and control characters removed,
    /// so nothing in it can move the cursor, recolour the terminal or read as Spectre markup.
    /// </summary>
    public static string Clean(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // Most text has nothing to remove; the expression's first use costs the first screen milliseconds.
        if (!HasRemoved(text)) return text;
        text = EscapeSequence().Replace(text, "");
        var chars = text.Where(c => c == '\n' || (!char.IsControl(c) && !DirectionMarks.Contains(c)));
        return new string(chars.ToArray());
    }

    // The bidirectional marks, which can reorder what a line shows.
    private const string DirectionMarks = "\u200e\u200f\u202a\u202b\u202c\u202d\u202e";

    // Whether the cleaning would remove anything: every sequence it removes starts with a control character.
    private static bool HasRemoved(string text)
    {
        foreach (var c in text)
        {
            if (c == '\n') continue;
            if (char.IsControl(c) || (c >= '\u200e' && DirectionMarks.Contains(c))) return true;
        }
        return false;
    }

    [GeneratedRegex(@"\x1b(\[[0-?]*[ -/]*[@-~]|\][^\x07\x1b]*(\x07|\x1b\\)?|[@-Z\\-_])|\x9b[0-?]*[ -/]*[@-~]")]
    private static partial Regex EscapeSequence();

    /// <summary>A screen of the interface: a panel on a terminal, else its title line and the drawing.</summary>
    public void Screen(string title, string drawing)
    {
        title = Clean(title);
        drawing = Clean(drawing);
        if (_console is null)
        {
            if (title.Length > 0) _out.WriteLine($"screen: {title}");
            _out.WriteLine(drawing);
            return;
        }
        _console.Write(new Panel(new Text(drawing.TrimEnd())) { Header = new PanelHeader(Markup.Escape(title.Length > 0 ? title : "screen")), Expand = false });
    }

    /// <summary>Rows under headings: a table on a terminal, else one line per row with the cells apart.</summary>
    public void Table(string title, IReadOnlyList<string> headings, IEnumerable<IReadOnlyList<string>> rows)
    {
        if (_console is null)
        {
            _out.WriteLine(Clean(title));
            foreach (var row in rows) _out.WriteLine("  " + string.Join("  ", row.Select(Clean)));
            return;
        }
        var table = new Table { Title = new TableTitle(Markup.Escape(title)) };
        foreach (var h in headings) table.AddColumn(Markup.Escape(h));
        foreach (var row in rows) table.AddRow(row.Select(c => (Spectre.Console.Rendering.IRenderable)new Text(c)).ToArray());
        _console.Write(table);
    }

    /// <summary>
    /// Runs long work that reports its steps: a progress line on a terminal, else each step as a line.
    /// </summary>
    public T WithProgress<T>(string title, Func<Action<string>, T> work)
    {
        if (_console is null) return work(_out.WriteLine);
        T result = default!;
        _console.Status().Start(Markup.Escape(title), context => result = work(step => context.Status(Markup.Escape($"{title}: {step}"))));
        return result;
    }

    /// <summary>Runs counted work (k of n done): a progress bar on a terminal; plain output prints nothing for it.</summary>
    public void WithCount(string title, int total, Action<Action<int>> work)
    {
        if (_console is null)
        {
            work(_ => { });
            return;
        }
        _console.Progress().AutoClear(true).Start(context =>
        {
            var task = context.AddTask(Markup.Escape(title), maxValue: total);
            work(done => task.Value = done);
        });
    }
}
