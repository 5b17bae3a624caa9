/*
 * Gives each instance its own uniquely named temp directory, filled through File and removed with
 * its contents by Dispose.
 */
namespace SetPiece.Game.Tests;

/// <summary>A folder of fixture files, removed when the test ends.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("SetPiece-game-fixture-").FullName;

    public string Path { get; }

    public string File(string relative, string text)
    {
        var full = global::System.IO.Path.Combine(Path, relative);
        // WriteAllText creates no folders, so missing parents are made first: "a/b.txt" needs "a"
        // below Path.
        Directory.CreateDirectory(global::System.IO.Path.GetDirectoryName(full)!);
        global::System.IO.File.WriteAllText(full, text);
        return full;
    }

    public string this[string relative] => global::System.IO.Path.Combine(Path, relative);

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
