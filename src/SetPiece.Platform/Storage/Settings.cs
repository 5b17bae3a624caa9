using System.Globalization;
using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Storage;

/// <summary>
/// The settings of the run: the file "settings.txt" of the read-only folder (lines "key = value", "#" starts a
/// comment line), overridden by the Host's options and then by a test's own settings. A value that does not
/// read as the asked type gives the fallback, with one warning per key.
/// </summary>
public static class Settings
{
    private static SettingsTable Table => StorageSystem.Current.SettingsTable;

    public static bool Has(string key) => Table.TryGet(key, out _);

    public static string Get(string key, string fallback) => Table.TryGet(key, out var value) ? value : fallback;

    public static int Get(string key, int fallback) =>
        Table.TryGet(key, out var value) && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : Table.Refuse(key, "a whole number", fallback);

    public static float Get(string key, float fallback) =>
        Table.TryGet(key, out var value) && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f
            : Table.Refuse(key, "a finite number", fallback);

    public static bool Get(string key, bool fallback)
    {
        if (Table.TryGet(key, out var value))
        {
            if (value.Equals("true", StringComparison.OrdinalIgnoreCase) || value == "1") return true;
            if (value.Equals("false", StringComparison.OrdinalIgnoreCase) || value == "0") return false;
        }
        return Table.Refuse(key, "true or false", fallback);
    }
}

internal sealed class SettingsTable
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public bool TryGet(string key, out string value) => _values.TryGetValue(key, out value!);

    /// <summary>The fallback for a key whose value is missing or of the wrong type; the latter is logged once.</summary>
    public T Refuse<T>(string key, string expected, T fallback)
    {
        if (_values.TryGetValue(key, out var value) && _warned.Add(key))
            Log.Warning($"[Settings][Get] '{key}' = '{value}' is not {expected}; using {Convert.ToString(fallback, CultureInfo.InvariantCulture)}");
        return fallback;
    }

    public void Load(string file, IReadOnlyDictionary<string, string> hostSettings, IReadOnlyDictionary<string, string> testSettings)
    {
        _values.Clear();
        _warned.Clear();
        if (File.Exists(file)) Parse(file);
        foreach (var (k, v) in hostSettings) _values[k] = v;
        foreach (var (k, v) in testSettings) _values[k] = v;
    }

    private void Parse(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file, FileStore.Utf8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Settings][Load]ERROR: could not read '{file}': {ex.Message}; using no settings from it");
            return;
        }
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var eq = line.IndexOf('=');
            var key = eq > 0 ? line[..eq].Trim() : "";
            if (key.Length == 0)
            {
                Log.Warning($"[Settings][Load] {file}:{lineNumber}: expected 'key = value', skipped");
                continue;
            }
            if (_values.ContainsKey(key)) Log.Warning($"[Settings][Load] {file}:{lineNumber}: '{key}' is set again; the later value holds");
            _values[key] = line[(eq + 1)..].Trim();
        }
    }
}
