namespace SetPiece.Tests.Shared;

/// <summary>How a test spoils a saved file.</summary>
public enum FileDamage { Truncated, RandomBytes, Empty, Folder, ReadOnly }

public static class SpoiledFile
{
    /// <summary>
    /// Spoils the file: cut to half, overwritten with at least <paramref name="noiseLength"/> random bytes, emptied,
    /// replaced by a folder (holding a file, so it cannot simply be removed, when <paramref name="filledFolder"/>), or
    /// locked by <paramref name="makeReadOnly"/> (the read-only flag when none is given). Tells whether the lock held.
    /// </summary>
    public static bool Spoil(string path, FileDamage damage, Random random, int noiseLength, bool filledFolder = false, Func<string, bool>? makeReadOnly = null)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case FileDamage.Truncated:
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case FileDamage.RandomBytes:
                var noise = new byte[Math.Max(bytes.Length, noiseLength)];
                random.NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case FileDamage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case FileDamage.Folder:
                File.Delete(path);
                Directory.CreateDirectory(path);
                if (filledFolder) File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            case FileDamage.ReadOnly:
                if (makeReadOnly is not null) return makeReadOnly(path);
                File.SetAttributes(path, FileAttributes.ReadOnly);
                break;
        }
        return true;
    }
}
