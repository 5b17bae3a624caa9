using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace SetPiece.Game.Tests.StoredFiles;

/// <summary>
/// A record graph as "path = value" lines, one per field, under the names the fields are stored by
/// ("Base+field" for a base class's private field). Lists and arrays give their length and then their elements;
/// an object met again is "@" and the path it was first met at.
/// </summary>
public static class RecordDump
{
    public static SortedDictionary<string, string> Of(object? root)
    {
        var lines = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var seen = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        Walk(root, "$", lines, seen);
        return lines;
    }

    /// <summary>Whether a dumped value is what a field holds before anything is written to it.</summary>
    public static bool IsDefault(string value) =>
        value is "null" or "0" or "false" or "\"\"" or "list 0" or "0 Unspecified" or "\\u0000";

    public static IEnumerable<(string Name, FieldInfo Field)> StoredFields(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            if (!field.IsDefined(typeof(NonSerializedAttribute), inherit: false)) yield return (Stored(field), field);
        if (type.IsValueType) yield break;
        var parents = new List<Type>();
        for (var parent = type.BaseType; parent is not null && parent != typeof(object); parent = parent.BaseType) parents.Add(parent);
        var unique = parents.Select(p => p.Name).Distinct().Count() == parents.Count;
        foreach (var parent in parents)
            foreach (var field in parent.GetFields(BindingFlags.NonPublic | BindingFlags.Instance))
                if (!field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                    yield return ((unique ? parent.Name : parent.FullName) + "+" + Stored(field), field);
    }

    // The attribute is looked up by its name, so this file also builds against a release that had none (to make samples).
    private static string Stored(FieldInfo field) =>
        field.GetCustomAttributes(inherit: false).FirstOrDefault(a => a.GetType().Name == "StoredNameAttribute") is { } attribute
            ? (string)attribute.GetType().GetProperty("Name")!.GetValue(attribute)!
            : field.Name;

    private static void Walk(object? value, string path, SortedDictionary<string, string> lines, Dictionary<object, string> seen)
    {
        if (Leaf(value) is { } leaf)
        {
            lines[path] = leaf;
            return;
        }
        var type = value!.GetType();
        if (!type.IsValueType)
        {
            if (seen.TryGetValue(value, out var first))
            {
                lines[path] = "@" + first;
                return;
            }
            seen[value] = path;
        }
        if (value is IList list)
        {
            lines[path] = "list " + list.Count.ToString(CultureInfo.InvariantCulture);
            for (var i = 0; i < list.Count; i++) Walk(list[i], path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", lines, seen);
            return;
        }
        lines[path] = "object";
        foreach (var (name, field) in StoredFields(type)) Walk(field.GetValue(value), path + "." + name, lines, seen);
    }

    private static string? Leaf(object? value) => value switch
    {
        null => "null",
        string text => JsonSerializer.Serialize(text),
        bool flag => flag ? "true" : "false",
        char letter => letter == '\0' ? "\\u0000" : JsonSerializer.Serialize(letter.ToString()),
        float number => number.ToString("R", CultureInfo.InvariantCulture),
        double number => number.ToString("R", CultureInfo.InvariantCulture),
        DateTime time => time.Ticks.ToString(CultureInfo.InvariantCulture) + " " + time.Kind,
        Enum item => Convert.ToInt64(item, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        IFormattable number when value.GetType().IsPrimitive || value is decimal or TimeSpan => number.ToString(null, CultureInfo.InvariantCulture),
        _ => null,
    };

    public static string Write(SortedDictionary<string, string> lines) =>
        string.Concat(lines.Select(pair => pair.Key + " = " + pair.Value + "\n"));

    public static SortedDictionary<string, string> Read(string text)
    {
        var lines = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = line.IndexOf(" = ", StringComparison.Ordinal);
            lines[line[..at]] = line[(at + 3)..];
        }
        return lines;
    }
}
