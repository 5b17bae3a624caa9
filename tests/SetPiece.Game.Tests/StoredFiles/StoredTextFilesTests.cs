/*
 * Checks that preferences and JSON files written by released programs still read completely with
 * today's code. One test puts a sample preferences file in the harness's writable folder and asks
 * for each entry through the preferences, then looks its key up among the strings collected from
 * three assemblies' metadata. The other reads a JSON text into today's type, writes it again and
 * walks both documents side by side. Both gather faults in a list and assert at the end, so one
 * run reports every mismatch in a sample.
 */
using System.Globalization;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.StoredFiles;

/// <summary>
/// The preferences and the JSON files as released programs wrote them, read with today's code: every value comes
/// back, every key is one the game still names, and no property is left unread.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class StoredTextFilesTests
{
    [Theory]
    [InlineData("abbf355/preferences.json")]
    [InlineData("0a4037d/preferences.json")]
    public void Every_preference_a_released_file_holds_is_read_back_under_a_key_the_game_names(string file)
    {
        using var h = new Harness();
        File.Copy(StoredRecordFilesTests.SamplePath(file), Path.Combine(DataFolders.Writable, StorageSystem.PreferencesFileName), overwrite: true);
        // The sample must already be in the writable folder here: this call lets it survive the
        // reset, and the preferences are asked only after that.
        h.Storage.KeepWritableOnNextReset();
        h.Runtime.Reset();

        using var sample = JsonDocument.Parse(File.ReadAllText(StoredRecordFilesTests.SamplePath(file)));
        var named = NamedStrings();
        var faults = new List<string>();
        var keys = 0;
        foreach (var section in sample.RootElement.EnumerateObject())
            foreach (var entry in section.Value.EnumerateObject())
            {
                keys++;
                // The fallbacks are values a sample should not hold, so a lost key shows as a
                // mismatch: a missing int reads as -2147483648, a missing string as "(none)", a
                // missing float as NaN. Any section other than ints and strings is taken as
                // floats, whose raw JSON text must equal the round-trip form, so 0.5 matches but
                // 1.0 would not match 1.
                var (held, read, isDefault) = section.Name switch
                {
                    "ints" => (entry.Value.GetInt32().ToString(CultureInfo.InvariantCulture),
                        Preferences.GetInt(entry.Name, int.MinValue).ToString(CultureInfo.InvariantCulture), entry.Value.GetInt32() == 0),
                    "strings" => (entry.Value.GetString()!, Preferences.GetString(entry.Name, "(none)"), entry.Value.GetString()!.Length == 0),
                    _ => (entry.Value.GetRawText(), Preferences.GetFloat(entry.Name, float.NaN).ToString("R", CultureInfo.InvariantCulture), entry.Value.GetDouble() == 0),
                };
                if (isDefault) faults.Add($"{entry.Name}: the sample holds the default, so a lost value would not show");
                if (held != read) faults.Add($"{entry.Name}: the file holds {held}, read as {read}");
                // Only whole strings count, compared with case, so a key the game joins together
                // at run time would be reported here.
                if (!named.Contains(entry.Name)) faults.Add($"{entry.Name}: held by the file, and no code of today's game names it");
            }
        // Without entries the loops would find no faults and the test would pass having checked
        // nothing.
        Assert.True(keys > 0);
        Assert.True(faults.Count == 0, file + ":\n" + string.Join("\n", faults));
        Assert.Empty(h.Logs.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// A null second value means the file itself is the JSON; otherwise it names a string
    /// preference whose value is JSON text.
    /// </summary>
    public static TheoryData<string, string?> JsonFiles => new()
    {
        { "abbf355/DataBase/PlayerIdentiytData.dbf", null },
        { "abbf355/preferences.json", SQLiteManager.PlayerMirrorKey },
        { "0a4037d/preferences.json", SQLiteManager.PlayerMirrorKey },
    };

    private static readonly Dictionary<string, Type> JsonRoots = new()
    {
        ["PlayerIdentiytData.dbf"] = typeof(PlayerIdentiytData),
        // The stored player's copy in the preferences; its row type is the mirror's own.
        [SQLiteManager.PlayerMirrorKey] = typeof(SQLiteManager).Assembly.GetType("Assets.Content.Scripts.System.ServerProvider.SQLite.PlayerMirror+Row", throwOnError: true)!,
    };

    [Theory]
    [MemberData(nameof(JsonFiles))]
    public void Every_property_of_a_released_JSON_file_is_read_back(string file, string? preference)
    {
        var text = File.ReadAllText(StoredRecordFilesTests.SamplePath(file));
        if (preference is not null) text = JsonDocument.Parse(text).RootElement.GetProperty("strings").GetProperty(preference).GetString()!;
        var type = JsonRoots[preference ?? Path.GetFileName(file)];

        // Invoke copies out parameters back into this array: slot 1 receives the value read, slot
        // 2 the error.
        var arguments = new object?[] { text, null, null };
        var ok = (bool)typeof(Json).GetMethod(nameof(Json.TryRead))!.MakeGenericMethod(type).Invoke(null, arguments)!;
        Assert.True(ok && arguments[1] is not null, $"{file} does not read: {arguments[2]}");
        // What today's type reads, written again, holds every property of the file with its value: a property the
        // type lacks is skipped by the reader, and is missing here.
        using var held = JsonDocument.Parse(text);
        using var read = JsonDocument.Parse(Json.Write(arguments[1]));
        var faults = new List<string>();
        Compare(held.RootElement, read.RootElement, "$", faults);
        Assert.True(faults.Count == 0, file + ":\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// The held side drives the walk, so properties found only in the rewritten text pass. Names
    /// match without regard to case, and the path grows with each level, as in $.a.b. Anything but
    /// a pair of objects, arrays included, is compared as raw text.
    /// </summary>
    private static void Compare(JsonElement held, JsonElement read, string path, List<string> faults)
    {
        if (held.ValueKind == JsonValueKind.Object && read.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in held.EnumerateObject())
            {
                var match = read.EnumerateObject().Where(p => string.Equals(p.Name, property.Name, StringComparison.OrdinalIgnoreCase)).ToList();
                if (match.Count == 0) faults.Add($"{path}.{property.Name}: held by the file, neither read nor mapped by today's type");
                else Compare(property.Value, match[0].Value, path + "." + property.Name, faults);
            }
            return;
        }
        if (held.ValueKind is JsonValueKind.Null or JsonValueKind.False || held.GetRawText() is "0" or "\"\"")
            faults.Add($"{path}: the sample holds the default, so a lost value would not show");
        if (held.GetRawText() != read.GetRawText()) faults.Add($"{path}: the file holds {held.GetRawText()}, read as {read.GetRawText()}");
    }

    // Every string the game's assemblies hold as a literal or a constant: the keys it reads and writes are among them.
    private static HashSet<string> NamedStrings()
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assembly in new[] { typeof(SQLiteManager).Assembly, typeof(Preferences).Assembly, typeof(SetPiece.Content.LocalDataBaseGenerator).Assembly })
        {
            using var pe = new PEReader(File.OpenRead(assembly.Location));
            var metadata = pe.GetMetadataReader();
            // Offset 0 is the heap's reserved empty entry, so the walk starts at 1.
            for (var handle = MetadataTokens.UserStringHandle(1); !handle.IsNil && MetadataTokens.GetHeapOffset(handle) < metadata.GetHeapSize(HeapIndex.UserString); handle = metadata.GetNextHandle(handle))
                named.Add(metadata.GetUserString(handle));
            // A constant's value is stored with its field, and is in the literal heap only if some
            // method body loads it.
            foreach (var field in metadata.FieldDefinitions)
            {
                var constant = metadata.GetFieldDefinition(field).GetDefaultValue();
                if (constant.IsNil || metadata.GetConstant(constant) is not { TypeCode: ConstantTypeCode.String } value) continue;
                // The blob is bare UTF-16 and its length is in bytes: a five-letter key takes 10.
                var blob = metadata.GetBlobReader(value.Value);
                named.Add(blob.ReadUTF16(blob.Length));
            }
        }
        return named;
    }
}
