/*
 * Writes a manifest of the test's clips into a temporary folder and points the harness's storage
 * there, so that Clip can load them by bare name until Dispose deletes the folder.
 */
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Support;

/// <summary>A resource folder whose manifest holds the named clips (below "Sound/") with their lengths.</summary>
public sealed class SoundTestClips : IDisposable
{
    private readonly TempFolder _folder = new();

    public SoundTestClips(Harness h, params (string Name, float Length)[] clips)
    {
        // The invariant culture writes 0.5 with a point; a decimal comma would break the JSON.
        var entries = string.Join(",\n", clips.Select(c =>
            $"    \"Sound/{c.Name}\": {{ \"length\": {c.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)} }}"));
        _folder.File(StorageSystem.ManifestFileName, "{\n  \"sprites\": {},\n  \"textures\": {},\n  \"clips\": {\n" + entries + "\n  }\n}\n");
        h.Storage.UseResourcesFolder(_folder.Path);
    }

    public static AudioClip Clip(string name) => ResourceStore.Load<AudioClip>("Sound/" + name)!;

    public void Dispose() => _folder.Dispose();
}
