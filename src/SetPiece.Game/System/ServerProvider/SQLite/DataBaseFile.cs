using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.System.ServerProvider.SQLite;

/// <summary>
/// Makes sure the writable copy of the database exists: the shipped file is copied over it when it is missing,
/// or when the shipped file was written later, where that time can be read (not inside an application package,
/// nor on Android, where the shipped file is fetched and copied only when the writable one is missing). A newer
/// shipped file keeps the stored player.
/// </summary>
internal static class DataBaseFile
{
    public static string Prepare(string name)
    {
        var writable = Path.Combine(DataFolders.Writable, name);
        var shipped = Path.Combine(DataFolders.ReadOnly, name);
        if (!Files.Exists(writable))
        {
            CopyShipped(shipped, writable);
        }
        else if (!Android.IsOn && Files.GetLastWriteTime(shipped) is { } shippedTime
            && Files.GetLastWriteTime(writable) is { } writableTime && shippedTime > writableTime)
        {
            // An update must not sign the player out: the stored player goes into the new copy.
            var player = StoredPlayer.TryRead(writable, out var unread);
            Log.Warning($"[{nameof(SQLiteManager)}][Open]the shipped '{name}' is newer than the stored one; it replaces it"
                + (unread is null ? "" : $" (the stored player cannot be read from the old one: {unread})"));
            CopyShipped(shipped, writable);
            if (player is not null && StoredPlayer.TryWrite(writable, player) && Files.GetLastWriteTime(shipped) is { } time)
                Files.SetLastWriteTime(writable, time);
        }
        return writable;
    }

    private static void CopyShipped(string shipped, string writable)
    {
        Files.CreateFolder(DataFolders.Writable);
        if (Android.IsOn)
        {
            if (Android.FetchShipped(shipped) is not { } bytes) return;
            Files.WriteAllBytes(writable, bytes);
        }
        else
        {
            if (!Files.Exists(shipped))
            {
                Log.Error($"[{nameof(SQLiteManager)}][Open]ERROR: the shipped database '{shipped}' is missing");
                return;
            }
            Files.Copy(shipped, writable);
        }
        // The copy carries the shipped file's time, so only a later shipped file counts as newer.
        if (Files.GetLastWriteTime(shipped) is { } time) Files.SetLastWriteTime(writable, time);
    }
}
