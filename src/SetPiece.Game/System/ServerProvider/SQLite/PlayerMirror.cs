using SetPiece.Platform.Network;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.System.ServerProvider.SQLite;

/// <summary>
/// A second home for the stored player, in the preferences: a database damaged past reading still gives back the
/// player who signed in, so a repair neither signs the player out nor registers a new account.
/// </summary>
internal static class PlayerMirror
{
    public static void Save(PlayerInfo player)
    {
        Preferences.SetString(SQLiteManager.PlayerMirrorKey, Json.Write(new Row
        {
            loginId = player.loginId ?? "",
            countryId = player.countryId,
            ranking = player.ranking,
            lastEntrance = player.lastEntrance ?? "",
        }));
        Preferences.Save();
    }

    /// <summary>The player last stored; null when none was, or the text cannot be read.</summary>
    public static PlayerInfo? Load()
    {
        var text = Preferences.GetString(SQLiteManager.PlayerMirrorKey, "");
        if (text.Length == 0 || !Json.TryRead<Row>(text, out var row, out _) || row is null || row.loginId.Length == 0) return null;
        return new PlayerInfo(-1, row.loginId, row.countryId, row.ranking, row.lastEntrance);
    }

    private sealed class Row
    {
        public string loginId { get; set => field = value ?? ""; } = "";
        public int countryId { get; set; } = -1;
        public int ranking { get; set; } = -1;
        public string lastEntrance { get; set => field = value ?? ""; } = "";
    }
}
