using System.Text;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.System.ServerProvider.FileManager;

/// <summary>
/// The back-end client's small data files: one subfolder of the writable folder per download kind, named after
/// the kind, and the deletion of the local database when it is re-imported.
/// </summary>
public sealed class FileManager : Behaviour
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The whole file's text; "" when it does not exist.</summary>
    public string LoadData(ServerProvideDownloadIndicator fileType, string name) =>
        LoadFile(fileType, name + GetFileExtension(fileType)) is { } bytes ? Utf8.GetString(bytes) : "";

    /// <summary>Writes the text as UTF-8, replacing any earlier file; the kind's folder is made when missing.</summary>
    public void SaveData(ServerProvideDownloadIndicator fileType, string data, string name) =>
        SaveFiles(fileType, Utf8.GetBytes(data), name + GetFileExtension(fileType));

    public byte[]? LoadFile(ServerProvideDownloadIndicator fileType, string fileName)
    {
        if (PathOf(fileType, fileName, nameof(LoadFile)) is not { } path) return null;
        if (Files.FolderExists(path))
        {
            // Treated as missing; moved aside so the next save can go through.
            var aside = Files.SetAside(path);
            Log.Warning($"[{nameof(FileManager)}][{nameof(LoadFile)}]a folder is in the place of '{path}'"
                + (aside is null ? "" : $"; kept as '{aside}'") + "; the file is treated as missing");
            return null;
        }
        if (!Files.Exists(path))
        {
            Log.Error($"[{nameof(FileManager)}][{nameof(LoadFile)}]File '{path}' not exists");
            return null;
        }
        try
        {
            return Files.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[{nameof(FileManager)}][{nameof(LoadFile)}]ERROR: '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    public void SaveFiles(ServerProvideDownloadIndicator fileType, byte[] data, string fileName)
    {
        if (PathOf(fileType, fileName, nameof(SaveFiles)) is not { } path) return;
        try
        {
            if (Files.FolderExists(path)) Files.SetAside(path);
            Files.CreateFolder(GetPath(fileType.ToString()));
            Files.WriteAllBytes(path, data);
            Files.Written(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Files.Unwritable(path, $"[{nameof(FileManager)}][{nameof(SaveFiles)}]'{path}' cannot be written ({ex.Message}); the file keeps what it held");
        }
    }

    /// <summary>Whether anything (a file, or a folder in its place) lies where the kind's data file of that name belongs.</summary>
    public bool Holds(ServerProvideDownloadIndicator fileType, string name) =>
        PathOf(fileType, name + GetFileExtension(fileType), nameof(Holds)) is { } path && (Files.Exists(path) || Files.FolderExists(path));

    /// <summary>Moves the kind's data file of that name aside as ".corrupt"; where it went, or null.</summary>
    public string? SetAside(ServerProvideDownloadIndicator fileType, string name) =>
        PathOf(fileType, name + GetFileExtension(fileType), nameof(SetAside)) is { } path ? Files.SetAside(path) : null;

    public string GetPath(string pathPart) => Path.Combine(DataFolders.Writable, pathPart);

    public string GetFileExtension(ServerProvideDownloadIndicator fileType) => fileType switch
    {
        ServerProvideDownloadIndicator.DataBase => ".dbf",
        ServerProvideDownloadIndicator.Configs => ".conf",
        _ => "",
    };

    /// <summary>The names (without extension) of the kind's data files whose names begin with <paramref name="prefix"/>.</summary>
    public List<string> ListData(ServerProvideDownloadIndicator fileType, string prefix)
    {
        var extension = GetFileExtension(fileType);
        var names = new List<string>();
        foreach (var path in Files.ListFiles(GetPath(fileType.ToString())))
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(extension, StringComparison.Ordinal))
                names.Add(name[..^extension.Length]);
        }
        return names;
    }

    /// <summary>Deletes one data file of the kind, if it exists.</summary>
    public void DeleteData(ServerProvideDownloadIndicator fileType, string name)
    {
        if (PathOf(fileType, name + GetFileExtension(fileType), nameof(DeleteData)) is { } path) Files.Delete(path);
    }

    /// <summary>Deletes the database file of that name in the writable folder, if there is one.</summary>
    public void DestroyDataBase(string dataBaseName)
    {
        var path = GetPath(dataBaseName);
        if (Files.Exists(path)) Files.Delete(path);
    }

    // A name is a file of the kind's folder, never a way out of it.
    private string? PathOf(ServerProvideDownloadIndicator fileType, string fileName, string operation)
    {
        var folder = GetPath(fileType.ToString());
        if (fileName.Length > 0 && fileName.IndexOfAny(['/', '\\', '\0']) < 0 && fileName is not ("." or ".."))
            return Path.Combine(folder, fileName);
        Log.Error($"[{nameof(FileManager)}][{operation}]ERROR: '{fileName}' is not a file name");
        return null;
    }
}
