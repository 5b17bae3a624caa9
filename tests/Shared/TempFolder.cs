/*
 * Gives a test its own uniquely named temporary folder, fills it through File, which creates
 * missing subfolders and overwrites existing files, and deletes it on Dispose.
 */
namespace SetPiece.Tests.Shared;

/// <summary>A folder of fixture files, removed when the test ends; compiled into both test projects.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("SetPiece-test-fixture-").FullName;

    public string Path { get; }

    public string File(string relative, string text)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return full;
    }

    /// <summary>
    /// Only builds the path; nothing is created or checked.
    /// </summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
