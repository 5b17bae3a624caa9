/*
 * Serves typed game settings from memory and persists them as one JSON file. The static class
 * forwards each call to the store held by the current storage system, and that store keeps one
 * dictionary per kind. Loading fills the dictionaries once, before the store is handed out; after
 * that, reads touch memory only and a change merely marks the store dirty. Changes reach the disk
 * only through a save, which does nothing when the store is clean and is put off while a group of
 * writes is open. An unreadable file is moved aside at load, or, if that fails, blocks saving for
 * the life of the store.
 */
using System.Globalization;
using System.Text.Json;
using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Storage;

/// <summary>
/// The preference store: ints, floats and strings by key, one kind per key. Kept in memory and written to
/// "preferences.json" in the writable folder by <see cref="Save"/> (atomically); read back at the next start.
/// </summary>
public static class Preferences
{
    /// <summary>
    /// Looked up afresh at every call, so no store is held here and calls follow whatever storage
    /// system is current.
    /// </summary>
    private static PreferenceStore Store => StorageSystem.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store to its file if it changed; a failed write is logged and the file keeps its old content.</summary>
    public static void Save() => Store.Save();
}

internal sealed class PreferenceStore
{
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    /// <summary>
    /// Guards the three dictionaries and the dirty flag. Loading goes without it, because no other
    /// code has the store until Load returns.
    /// </summary>
    private readonly object _gate = new();
    private readonly StorageSystem _storage;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    /// <summary>
    /// Set by a change that alters the contents and cleared only after a successful write, so a
    /// failed save is tried again by the next one. Loading leaves it false, even when it falls back
    /// to empty preferences.
    /// </summary>
    private bool _dirty;
    private bool _fileInTheWay; // an unreadable file that could not be moved aside is never written over

    private PreferenceStore(StorageSystem storage, string path)
    {
        _storage = storage;
        FilePath = path;
    }

    public string FilePath { get; }

    public static PreferenceStore Load(StorageSystem storage)
    {
        var store = new PreferenceStore(storage, Path.Combine(storage.Writable, StorageSystem.PreferencesFileName));
        store.ReadFile();
        return store;
    }

    /// <summary>
    /// A key held as another kind counts as missing: after SetFloat("volume", 1f), GetInt("volume",
    /// 5) returns 5.
    /// </summary>
    public int GetInt(string key, int fallback)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : fallback;
    }

    public float GetFloat(string key, float fallback)
    {
        lock (_gate) return _floats.TryGetValue(key, out var v) ? v : fallback;
    }

    public string GetString(string key, string fallback)
    {
        lock (_gate) return _strings.TryGetValue(key, out var v) ? v : fallback;
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            // Setting the value already held leaves the store clean, so a following save does not
            // rewrite the file for it.
            if (_ints.TryGetValue(key, out var old) && old == value) return;
            // Removing the key from the other two dictionaries keeps it to one kind; without this,
            // an old float or string would still be readable and would be saved beside the int.
            _floats.Remove(key);
            _strings.Remove(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    public void SetFloat(string key, float value)
    {
        lock (_gate)
        {
            // Equals treats NaN as equal to NaN, where == does not; with ==, setting NaN again and
            // again would mark the store dirty each time.
            if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
            _ints.Remove(key);
            _strings.Remove(key);
            _floats[key] = value;
            _dirty = true;
        }
    }

    public void SetString(string key, string value)
    {
        // Null is refused before anything changes. An empty string is an ordinary value, and
        // HasKey then returns true.
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_strings.TryGetValue(key, out var old) && old == value) return;
            _ints.Remove(key);
            _floats.Remove(key);
            _strings[key] = value;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        // The single | runs all three removals whatever the first ones return; || would stop at
        // the first success. A key that is not held leaves the dirty flag as it was.
        lock (_gate) _dirty |= _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            // Counted before clearing, so emptying a store that is already empty does not cause a
            // write.
            _dirty |= _ints.Count + _floats.Count + _strings.Count > 0;
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
        }
    }

    public void Save()
    {
        // A group of writes open on this thread writes the preferences at its end, once however often they are saved in it.
        if (!_storage.Files.Grouping) Write();
    }

    /// <summary>
    /// Takes a snapshot as bytes under the lock and writes it after releasing it, so readers and
    /// setters do not wait for the disk.
    /// </summary>
    internal void Write()
    {
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty) return;
            // The dirty flag stays set here, so each later save with changes ends at this point
            // too and the preferences live in memory only.
            if (_fileInTheWay)
            {
                if (_storage.Files.MarkUnwritable(FilePath)) Log.Error($"[Preferences][Save]ERROR: '{FilePath}' is unreadable and still in place; not saving over it");
                return;
            }
            bytes = Serialise();
        }
        try
        {
            FileStore.CreatePrivateFolder(_storage.Writable);
            _storage.Files.WriteAllBytes(FilePath, bytes, together: true);
            _storage.Files.MarkWritten(FilePath);
            lock (_gate) _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Whether the failure is logged depends on what MarkUnwritable returns; the dirty flag
            // stays set either way.
            if (_storage.Files.MarkUnwritable(FilePath))
                Log.Warning($"[Preferences][Save]'{FilePath}' cannot be written ({ex.Message}); the file keeps what it held and the preferences are kept in memory");
        }
    }

    /// <summary>
    /// The caller must hold the lock, since a change to a dictionary during its enumeration would
    /// throw. Keys are sorted ordinally, so equal contents give the same bytes whatever order they
    /// were set in.
    /// </summary>
    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject(IntsSection);
            foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject(FloatsSection);
            foreach (var (k, v) in _floats.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                // JSON has no NaN or infinities; they are kept as their invariant names
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject(StringsSection);
            foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Read only after the writer is disposed, which flushes its last bytes into the buffer.
        return buffer.ToArray();
    }

    private void ReadFile()
    {
        // A folder is looked for first because File.Exists returns false for one, and it would
        // pass for a missing file.
        var problem = Directory.Exists(FilePath) ? "a folder is in its place" : null;
        if (problem is null)
        {
            // No file is the normal first start: the store stays empty and nothing is logged.
            if (!File.Exists(FilePath)) return;
            try
            {
                problem = Parse(File.ReadAllBytes(FilePath));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
            }
        }
        if (problem is null) return;
        // Parse fills the dictionaries as it goes, so a bad entry late in the file leaves the
        // earlier ones behind; they are dropped to start wholly empty.
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        var kept = KeepAside(FilePath);
        _fileInTheWay = kept is null;
        // Mended here, so a warning: the game starts from empty preferences, and the file is kept.
        if (kept is null) Log.Error($"[Preferences][Load]ERROR: '{FilePath}' is unreadable ({problem}) and could not be moved aside; starting empty");
        else Log.Warning($"[Preferences][Load]'{FilePath}' is unreadable ({problem}); kept as '{kept}', starting empty");
    }

    /// <summary>Null when the file is well formed; otherwise what is wrong with it.</summary>
    private string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the root is not an object";
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                // Unknown sections are skipped rather than refused, and the next write leaves them
                // out.
                if (section.Name is not (IntsSection or FloatsSection or StringsSection)) continue;
                if (section.Value.ValueKind != JsonValueKind.Object) return $"'{section.Name}' is not an object";
                foreach (var entry in section.Value.EnumerateObject())
                {
                    var v = entry.Value;
                    switch (section.Name)
                    {
                        // A number that is not a 32-bit integer, such as 1.5 or 3000000000, falls
                        // through to the default case, and that one entry makes the whole file
                        // unreadable.
                        case IntsSection when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                            _ints[entry.Name] = i;
                            break;
                        // TryGetSingle can succeed with infinity for a number too large for a
                        // float, such as 1e39, hence the finite check.
                        case FloatsSection when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                            _floats[entry.Name] = f;
                            break;
                        // Accepts just the three names Serialise writes for non-finite floats; a
                        // quoted number such as "1.5" is refused.
                        case FloatsSection when v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity":
                            _floats[entry.Name] = float.Parse(v.GetString() ?? "", CultureInfo.InvariantCulture);
                            break;
                        case StringsSection when v.ValueKind == JsonValueKind.String:
                            _strings[entry.Name] = v.GetString() ?? "";
                            break;
                        default:
                            return $"'{section.Name}' holds a bad value for '{entry.Name}'";
                    }
                }
            }
        }
        return null;
    }

    /// <summary>Renames an unreadable file (or a folder in its place) to "name.corrupt" (or "name.N.corrupt"); null if it cannot.</summary>
    private static string? KeepAside(string path) => FileStore.SetAside(path);
}
