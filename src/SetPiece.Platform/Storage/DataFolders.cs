namespace SetPiece.Platform.Storage;

/// <summary>The writable per-application folder and the read-only folder of shipped data (full paths, no ending separator).</summary>
public static class DataFolders
{
    public static string Writable => StorageSystem.Current.Writable;
    public static string ReadOnly => StorageSystem.Current.ReadOnly;

    /// <summary>Whether the read-only folder is an application package, where last-write times cannot be read.</summary>
    public static bool ReadOnlyIsPackage => StorageSystem.Current.ReadOnlyIsPackage;
}
