/*
 * Keeps the player's look in memory and mirrors it to Preferences as text. Load splits the text
 * into a name-to-value map, checks each of the seven values and only then replaces the held look;
 * missing or unreadable text leads to the default look. Saving replaces the held look and writes
 * its text at once. Keys, Highest, Values and the reading in LoadApperanceConfig share one field
 * order, so they must be changed together.
 */
using System.Globalization;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.Pawn.Appearance;

/// <summary>The player's own look for the whole run, stored as seven "name value" lines under "appearance_config.conf".</summary>
public sealed class PawnAppearanceConfigHolder : Singleton<PawnAppearanceConfigHolder>
{
    public const string ConfigFileName = "appearance_config.conf";
    public const int DefaultHaircutIndex = 12;

    // The stored text always uses "\n", whatever the machine.
    private const string LineBreak = "\n";

    // The highest valid value of each field, in field order.
    private static readonly int[] Highest = [1, PawnAppearance.MaxUniqHeadsIndex - 1, PawnAppearance.MaxHaircutsIndex - 1, 5, PawnAppearance.MaxSkinIndex - 1, PawnAppearance.MaxBeardsIndex - 1, PawnAppearance.MaxBootsIndex];

    /// <summary>
    /// The names are both the stored keys and the order of the fields. Renaming a property changes
    /// its key, and looks stored under the old name then fail to load and give way to the default.
    /// </summary>
    private static readonly string[] Keys =
    [
        nameof(PawnAppearanceConfig.HeadAppearanceType), nameof(PawnAppearanceConfig.UniqueHeadIndex),
        nameof(PawnAppearanceConfig.HaircutIndex), nameof(PawnAppearanceConfig.HaircutColorIndex),
        nameof(PawnAppearanceConfig.SkinColorIndex), nameof(PawnAppearanceConfig.BeardIndex),
        nameof(PawnAppearanceConfig.BootsIndex),
    ];

    /// <summary>
    /// Set from the start, so a look can be read before Load has run.
    /// </summary>
    private PawnAppearanceConfig _appearanceConfig = new() { HaircutIndex = DefaultHaircutIndex };

    /// <summary>
    /// Hands out the held object itself: a change made to it takes effect here at once but is
    /// stored only by the next save.
    /// </summary>
    public PawnAppearanceConfig AppearanceConfig => _appearanceConfig;

    public void Load()
    {
        GameLogger.WriteLog($"[{nameof(PawnAppearanceConfigHolder)}][Load]");
        var configDictionary = LoadConfigDictionary(ConfigFileName);
        // No usable line at all counts as nothing stored yet, so the default is taken without a
        // warning.
        if (configDictionary.Count == 0)
        {
            CreateDefaultAppearanceConfig();
            return;
        }
        if (!LoadApperanceConfig(configDictionary))
        {
            Log.Warning($"[{nameof(PawnAppearanceConfigHolder)}][Load]WARNING: the stored appearance is unreadable, the default look is used");
            CreateDefaultAppearanceConfig();
        }
    }

    public void Save(PawnAppearanceConfig config) => SaveAppearanceConfig(config);

    public void SaveAppearanceConfig(PawnAppearanceConfig appearanceConfig)
    {
        _appearanceConfig = appearanceConfig;
        Preferences.SetString(ConfigFileName, ToText(appearanceConfig));
    }

    /// <summary>
    /// Gives lines such as "HaircutIndex 12", with no break after the last. The head type is
    /// written as its number, because a name such as "Custom" would not be read back as a whole
    /// number.
    /// </summary>
    public static string ToText(PawnAppearanceConfig c)
    {
        var values = Values(c);
        var text = new global::System.Text.StringBuilder();
        for (var i = 0; i < Keys.Length; i++)
        {
            if (i > 0) text.Append(LineBreak);
            text.Append(Keys[i]).Append(' ').Append(values[i].ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>
    /// Replaces only the held look; the stored text stays as it is until the next save.
    /// </summary>
    public void CreateDefaultAppearanceConfig()
    {
        _appearanceConfig = new PawnAppearanceConfig { HaircutIndex = DefaultHaircutIndex };
        Log.Info("created default appearance config");
    }

    public Dictionary<string, string> LoadConfigDictionary(string fileName)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = Preferences.GetString(fileName, "");
        foreach (var piece in text.Split('\n'))
        {
            if (piece.Length == 0) continue;
            var parts = piece.Split(' ');
            // Skips lines without both a name and a value. Two spaces, as in "HaircutIndex  12",
            // leave an empty second part and drop the line, while anything after a second single
            // space is ignored.
            if (parts.Length < 2 || parts[0].Length == 0 || parts[1].Length == 0) continue;
            map[parts[0]] = parts[1]; // a repeated key: the last value wins
        }
        return map;
    }

    /// <summary>Takes the look from the map when all seven keys hold whole numbers within their ranges; otherwise keeps the held look and says false.</summary>
    public bool LoadApperanceConfig(Dictionary<string, string> configDictionary)
    {
        // Values are gathered here first, so a failure at the last key leaves the held look
        // untouched.
        var values = new int[Keys.Length];
        for (var i = 0; i < Keys.Length; i++)
        {
            // Only a boxed int passes: "12" is taken, but "12.0" parses as a float and "True" as a
            // truth value, and either one refuses the whole look.
            if (!configDictionary.TryGetValue(Keys[i], out var text) || ParseValue(text) is not int value) return false;
            if (value < 0 || value > Highest[i]) return false;
            values[i] = value;
        }
        _appearanceConfig = new PawnAppearanceConfig
        {
            HeadAppearanceType = (PawnHeadAppearanceType)values[0],
            UniqueHeadIndex = values[1],
            HaircutIndex = values[2],
            HaircutColorIndex = values[3],
            SkinColorIndex = values[4],
            BeardIndex = values[5],
            BootsIndex = values[6],
        };
        return true;
    }

    /// <summary>A float for a value with ".", a truth value for "True"/"False", else a whole number; null when unreadable.</summary>
    public static object? ParseValue(string value)
    {
        // Lines are split at "\n" only, so text with "\r\n" breaks arrives here as "12\r".
        value = value.Replace("\r", "");
        if (value.Contains('.'))
            return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null;
        if (bool.TryParse(value, out var b)) return b;
        // A number too large for an int, such as 99999999999, gives null instead of throwing.
        return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;
    }

    private static int[] Values(PawnAppearanceConfig c) =>
        [(int)c.HeadAppearanceType, c.UniqueHeadIndex, c.HaircutIndex, c.HaircutColorIndex, c.SkinColorIndex, c.BeardIndex, c.BootsIndex];
}
