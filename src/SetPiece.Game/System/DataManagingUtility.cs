using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;

/// <summary>The writable folder and the names of the record files.</summary>
public static class DataFileNames
{
    public const string CupDataFileName = "/Cup_save.binary";
    public const string LeageDataFileName = "/Leage_save.binary";
    public const string AchievementsDataFileName = "/achievements.binary";
    public const string PlayerStatisticsDataFileName = "/stats.binary";
    public const string AllTeamsListFileName = "/all_teams_list.binary";

    public static string MainGameFolderName => DataFolders.Writable;
}

/// <summary>
/// Records as files of the writable folder (names begin with "/"), shipped data of the read-only folder, and
/// assets of the resource store. On Android a shipped file is fetched and copied to the writable folder first.
/// </summary>
public static class DataManagingUtility<T>
{
    private const string ShippedBinaryExtension = ".bytes";
    private const string ConfigFolderName = "Config";

    public static string Path => DataFileNames.MainGameFolderName;

    /// <summary>
    /// Writes one record graph to the writable folder + <paramref name="fileName"/>, replacing the file whole. Whether it
    /// was written: a file that cannot be written is told once and keeps what it held.
    /// </summary>
    public static bool SaveDataWithBinarryFormatter(T data, string fileName)
    {
        if (!HasRecord(data, fileName, out var record)) return false;
        var path = Path + fileName;
        // A folder in the record's place is moved aside, so the save can go through.
        if (Files.FolderExists(path) && Files.SetAside(path) is { } aside)
            Log.Warning($"[{nameof(DataManagingUtility<T>)}][SaveFile]a folder stood in the place of {fileName}; it is kept as \"{aside}\"");
        try
        {
            Files.CreateFolder(Path);
            Records.Save(path, record);
            Files.Written(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Files.Unwritable(path, $"[{nameof(DataManagingUtility<T>)}][SaveFile]{fileName} cannot be written ({ex.Message}); "
                + "the file keeps what it held and the game goes on with its progress in memory");
            return false;
        }
    }

    /// <summary>
    /// Reads the record graph at the writable folder + <paramref name="fileName"/>. A file that cannot be read as a T is
    /// logged, kept beside as ".corrupt" and treated as missing: the result is nothing, and the owner builds afresh.
    /// </summary>
    public static T? LoadDataWithBinarryFormatter(string fileName) => LoadRecord(Path + fileName);

    public static bool DataExists(string fileName) => Files.Exists(Path + fileName);

    /// <summary>Deletes the record file; whether it is gone. One that cannot be removed is told once and left as it is.</summary>
    public static bool ClearData(string fileName)
    {
        var path = Path + fileName;
        try
        {
            Records.Delete(path);
            Files.Written(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Files.Unwritable(path, $"[{nameof(DataManagingUtility<T>)}][ClearData]{fileName} cannot be removed ({ex.Message}); "
                + "the file keeps what it held and the game goes on with its progress in memory");
            return false;
        }
    }

    public static T? LoadDataFromStreamingAssetsWithBinarryFormatter(string fileName) => LoadRecord(GetStreamingAssetPath(fileName));

    /// <summary>As above; a file unchanged since <paramref name="kept"/> last read it is copied from there, not decoded.</summary>
    public static T? LoadDataFromStreamingAssetsWithBinarryFormatter(string fileName, KeptRecord<T> kept) =>
        LoadRecord(GetStreamingAssetPath(fileName), kept);

    public static void SaveDataToStreamingAssetsWithBinarryFormatter(T data, string fileName)
    {
        if (HasRecord(data, fileName, out var record)) Records.Save(GetStreamingAssetPath(fileName), record);
    }

    private static bool HasRecord(T data, string fileName, [global::System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? record)
    {
        record = data;
        if (record is not null) return true;
        Log.Error($"[{nameof(DataManagingUtility<T>)}][SaveFile]ERROR: nothing to save in {fileName}");
        return false;
    }

    private static T? LoadRecord(string path, KeptRecord<T>? kept = null)
    {
        try
        {
            return kept is null ? Records.Load<T>(path) : Records.Load(path, kept);
        }
        catch (RecordFormatException ex)
        {
            // One line for the damage, which is mended here: the owner builds afresh, and the file is kept.
            var corrupt = SetAside(path);
            Log.Warning($"[{nameof(DataManagingUtility<T>)}][LoadFile]{ex.Message.TrimEnd('.')}; "
                + (corrupt is null ? "it is treated as missing" : $"it is kept as \"{corrupt}\" and treated as missing"));
            return default;
        }
    }

    // Shipped files are never moved: only records of the writable folder are set aside. A file set aside before is
    // never overwritten.
    private static string? SetAside(string path) => path.StartsWith(Path, StringComparison.Ordinal) ? Files.SetAside(path) : null;

    public static string GetStreamingAssetPath(string fileName) =>
        Shipped(System.IO.Path.Combine(DataFolders.ReadOnly, fileName + ShippedBinaryExtension), fileName);

    public static string GetConfigStreamingAssetPath(string fileName) =>
        Shipped(System.IO.Path.Combine(DataFolders.ReadOnly, ConfigFolderName, fileName), fileName);

    public static bool DataInStreamingAssetsExists(string fileName) => Files.Exists(GetStreamingAssetPath(fileName));

    /// <summary>The UTF-8 text of a shipped configuration file, or null when it is missing.</summary>
    public static string? LoadDataFromStreamingAssets(string fileName)
    {
        var path = GetConfigStreamingAssetPath(fileName);
        if (!Files.Exists(path))
        {
            Log.Error($"[{path}][LoadFile]File does not exists");
            return null;
        }
        return Files.ReadAllText(path);
    }

    /// <summary>For the career-task editor: writes a configuration file where the loader reads it.</summary>
    public static void SaveDataToStreamingAssets(string data, string fileName)
    {
        Files.CreateFolder(System.IO.Path.Combine(DataFolders.ReadOnly, ConfigFolderName));
        Files.WriteAllText(GetConfigStreamingAssetPath(fileName), data);
    }

    public static TType? LoadDataFromResources<TType>(string filePath) where TType : Asset => ResourceStore.Load<TType>(filePath);

    // Off Android the shipped file is read where it lies; on Android every look-up fetches it again, blocking,
    // and reads the fresh copy in the writable folder. A failed fetch leaves any older copy as it was.
    private static string Shipped(string shippedPath, string fileName)
    {
        if (!Android.IsOn) return shippedPath;
        var copy = Path + "/" + fileName;
        var bytes = Android.FetchShipped(shippedPath);
        if (bytes is not null)
        {
            Files.CreateFolder(Path);
            Files.WriteAllBytes(copy, bytes);
        }
        return copy;
    }
}
