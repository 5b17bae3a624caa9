/*
 * Serves assets by path and kind: the static front passes each request to the catalog held by the
 * current storage system. The catalog reduces the path to a key, then probes the resource folder
 * for a text file or looks the key up in maps filled from the manifest. Both sources are read on
 * first need and their results kept, so a catalog does not see files that change afterwards.
 * StorageSystem drops the catalog on a reset or a change of resource folder, and the next load
 * starts a new one.
 */
using System.Text.Json;
using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Storage;

/// <summary>
/// The resource store, read by path without extension ("Icons/12"). Text assets are files of the resource
/// folder; sprites, textures and audio clips are entries of its "manifest.json". A missing path or an asset
/// of another kind gives null. Loading one path twice gives the same asset.
/// </summary>
public static class ResourceStore
{
    public static T? Load<T>(string path) where T : Asset => StorageSystem.Current.Resources.Load(path, typeof(T)) as T;

    /// <summary>Nothing to do: assets are small records and die with their last reference.</summary>
    public static void UnloadUnusedAssets()
    {
    }
}

internal sealed class ResourceCatalog
{
    /// <summary>
    /// Tried in this order, so where "a.txt" and "a.json" both exist, "a" gives the .txt file.
    /// </summary>
    private static readonly string[] TextExtensions = { ".txt", ".json", ".bytes", ".csv", ".xml", ".html", ".htm", ".yaml", ".fnt" };

    private readonly string _root;
    /// <summary>
    /// A null value marks a key already probed without a result, which spares the disk on the next
    /// request.
    /// </summary>
    private readonly Dictionary<string, TextAsset?> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private bool _manifestRead;

    public ResourceCatalog(string root) => _root = root;

    public Asset? Load(string path, Type kind)
    {
        var key = Normalise(path);
        if (key is null) return null;
        if (kind == typeof(TextAsset)) return Text(key);
        ReadManifest();
        if (kind == typeof(Sprite)) return _sprites.GetValueOrDefault(key);
        if (kind == typeof(Texture2D)) return _textures.GetValueOrDefault(key);
        if (kind == typeof(AudioClip)) return _clips.GetValueOrDefault(key);
        // One key may stand in several maps; text wins, then sprite, then texture, then clip.
        if (kind == typeof(Asset))
            return (Asset?)Text(key) ?? (Asset?)_sprites.GetValueOrDefault(key) ?? (Asset?)_textures.GetValueOrDefault(key) ?? _clips.GetValueOrDefault(key);
        // Kinds are compared exactly, so another type derived from Asset ends here.
        return null;
    }

    /// <summary>
    /// Turns "\Icons\12/" into "Icons/12", the form that all the maps are keyed by. Trimming also
    /// matters to Text, as Path.Combine would drop the root before a key with a leading slash. An
    /// empty result gives null without a warning; "a//b" and "../a" are refused with one.
    /// </summary>
    private static string? Normalise(string path)
    {
        var key = path.Replace('\\', '/').Trim('/');
        if (key.Length == 0) return null;
        foreach (var part in key.Split('/'))
        {
            if (part is "" or "." or "..")
            {
                Log.Warning($"[ResourceStore][Load] refused the path '{path}'");
                return null;
            }
        }
        return key;
    }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and the whole key is the
    /// name.
    /// </summary>
    private static string NameOf(string key) => key[(key.LastIndexOf('/') + 1)..];

    private TextAsset? Text(string key)
    {
        if (_texts.TryGetValue(key, out var cached)) return cached;
        TextAsset? asset = null;
        // The manifest at the root is not served as a text asset; the key is cached as null.
        if (key != Path.GetFileNameWithoutExtension(StorageSystem.ManifestFileName))
        {
            foreach (var ext in TextExtensions)
            {
                var file = Path.Combine(_root, key + ext);
                if (!File.Exists(file)) continue;
                try
                {
                    asset = new TextAsset(NameOf(key), File.ReadAllText(file, FileStore.Utf8));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"[ResourceStore][Load]ERROR: could not read '{file}': {ex.Message}");
                }
                // The first existing file decides: if reading it failed, no later extension is
                // tried and null is cached.
                break;
            }
        }
        _texts[key] = asset;
        return asset;
    }

    private void ReadManifest()
    {
        if (_manifestRead) return;
        // Set before reading, so a missing or broken manifest is not tried, or logged, again.
        _manifestRead = true;
        var file = Path.Combine(_root, StorageSystem.ManifestFileName);
        if (!File.Exists(file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            // Thrown to reach the catch below, which treats a wrong root like malformed JSON.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the root is not an object");
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning($"[ResourceStore][Manifest] '{section.Name}' is not an object, skipped");
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject()) AddEntry(section.Name, entry.Name, entry.Value);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"[ResourceStore][Manifest]ERROR: could not read '{file}': {ex.Message}; no sprites, textures or clips");
            _sprites.Clear();
            _textures.Clear();
            _clips.Clear();
        }
    }

    /// <summary>
    /// Entries that normalise to the same key within a section overwrite each other, the later one
    /// holding. A bad entry costs only itself and a warning.
    /// </summary>
    private void AddEntry(string section, string path, JsonElement value)
    {
        var key = Normalise(path);
        string? problem = null;
        if (key is null) problem = "a bad path";
        else if (value.ValueKind != JsonValueKind.Object) problem = "not an object";
        else
        {
            switch (section)
            {
                case "sprites":
                case "textures":
                    var width = Size(value, "width", ref problem);
                    var height = Size(value, "height", ref problem);
                    // Leaves the switch only, so the warning at the end still runs.
                    if (problem is not null) break;
                    if (section == "sprites") _sprites[key] = new Sprite(NameOf(key), width, height);
                    else _textures[key] = new Texture2D(NameOf(key), width, height);
                    break;
                case "clips":
                    // The finite check matters because a number too large for a float can be read
                    // as infinity.
                    if (value.TryGetProperty("length", out var l) && l.ValueKind == JsonValueKind.Number
                        && l.TryGetSingle(out var length) && float.IsFinite(length) && length > 0f)
                        _clips[key] = new AudioClip(NameOf(key), length);
                    else problem = "no positive length";
                    break;
                default:
                    problem = "an unknown kind";
                    break;
            }
        }
        if (problem is not null) Log.Warning($"[ResourceStore][Manifest] '{section}' entry '{path}': {problem}, skipped");
    }

    /// <summary>
    /// A missing size counts as 1. A present one such as 0, 2.5 or "64" sets the problem, and the
    /// caller then discards the returned 1. The first problem is kept, so a bad width hides a bad
    /// height.
    /// </summary>
    private static int Size(JsonElement value, string name, ref string? problem)
    {
        if (!value.TryGetProperty(name, out var p)) return 1;
        if (p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var n) && n > 0) return n;
        problem ??= $"{name} is not a positive whole number";
        return 1;
    }
}
