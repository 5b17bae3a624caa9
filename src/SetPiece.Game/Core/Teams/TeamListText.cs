namespace Assets.Content.Scripts.Core.Teams;

/// <summary>The team-list text resources: entries parted by CR LF, LF or a blank; empty entries are kept.</summary>
internal static class TeamListText
{
    private static readonly string[] Separators = { "\r\n", "\n", " " };

    public static string[] Split(string? text) => text is null ? Array.Empty<string>() : text.Split(Separators, StringSplitOptions.None);

    /// <summary>The entries as ids; an entry that is no number is logged and left out.</summary>
    public static int[] Ids(string? text, string path)
    {
        var ids = new List<int>();
        foreach (var entry in Split(text))
        {
            if (int.TryParse(entry, global::System.Globalization.NumberStyles.Integer, global::System.Globalization.CultureInfo.InvariantCulture, out var id)) ids.Add(id);
            else SetPiece.Platform.Logging.Log.Error($"[{nameof(TeamsManager)}][CreateTeamsList]ERROR: \"{entry}\" in {path} is not a team id");
        }
        return ids.ToArray();
    }
}
