using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Storage;

/// <summary>
/// The "on Android" switch, and the blocking fetch through which an Android build reaches its shipped files.
/// Off by default; the fetch reads the read-only folder.
/// </summary>
public static class Android
{
    public static bool IsOn => StorageSystem.Current.OnAndroid;

    /// <summary>
    /// Fetches a shipped file and blocks until it has arrived. The address is a path inside the read-only folder.
    /// A failed fetch logs an error and gives null.
    /// </summary>
    public static byte[]? FetchShipped(string address)
    {
        var storage = StorageSystem.Current;
        storage.RecordFetch(address);
        string? error;
        if (storage.ShippedFetchError is { } forced)
        {
            error = forced;
        }
        else if (string.IsNullOrEmpty(address) || !FileStore.IsInside(address, storage.ReadOnly))
        {
            error = "the address is not in the read-only folder";
        }
        else
        {
            try
            {
                return File.ReadAllBytes(address);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex is FileNotFoundException or DirectoryNotFoundException ? "not found" : ex.Message;
            }
        }
        Log.Error($"[Android][FetchShipped]ERROR: fetching '{address}' failed: {error}");
        return null;
    }
}
