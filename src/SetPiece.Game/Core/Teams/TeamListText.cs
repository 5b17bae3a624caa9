namespace Assets.Content.Scripts.Core.Teams;

/// <summary>The team-list text resources: entries parted by CR LF, LF or a blank; empty entries are kept.</summary>
internal static class TeamListText
{
    private static readonly string[] Separators = { "\r\n", "\n", " " };

    public static string[] Split(string? text) => text is null ? Array.Empty<string>() : text.Split(Separators, StringSplitOptions.None);

    /// <summary>
    /// The ids with the names at the same positions; an id entry that is no number is logged and left out with its
    /// name, so the pairs never shift. A position with no name gives null.
    /// </summary>
    public static (int[] Ids, string?[] Names) Pairs(string? idText, string path, string[] names)
    {
        var entries = Split(idText);
        var ids = new List<int>(entries.Length);
        var paired = new List<string?>(entries.Length);
        for (var i = 0; i < entries.Length; i++)
        {
            if (!TryId(entries[i], path, out var id)) continue;
            ids.Add(id);
            paired.Add(i < names.Length ? names[i] : null);
        }
        return (ids.ToArray(), paired.ToArray());
    }

    private static bool TryId(string entry, string path, out int id)
    {
        if (int.TryParse(entry, global::System.Globalization.NumberStyles.Integer, global::System.Globalization.CultureInfo.InvariantCulture, out id)) return true;
        SetPiece.Platform.Logging.Log.Error($"[{nameof(TeamsManager)}][CreateTeamsList]ERROR: \"{entry}\" in {path} is not a team id");
        return false;
    }

    /// <summary>The entries as ids; an entry that is no number is logged and left out.</summary>
    public static int[] Ids(string? text, string path)
    {
        var ids = new List<int>();
        foreach (var entry in Split(text))
        {
            if (TryId(entry, path, out var id)) ids.Add(id);
        }
        return ids.ToArray();
    }
}
