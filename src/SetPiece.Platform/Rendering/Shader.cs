using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Rendering;

/// <summary>A shader known by name; <see cref="Find"/> gives the same instance for the same name.</summary>
public sealed class Shader
{
    private static readonly string[] BuiltIn =
    {
        "Standard", "Diffuse", "Transparent/Diffuse", "Legacy Shaders/Diffuse", "Legacy Shaders/Transparent/Diffuse",
        "Mobile/Diffuse", "Unlit/Color", "Unlit/Texture", "Unlit/Transparent", "Sprites/Default", "UI/Default",
        "Particles/Additive", "Particles/Alpha Blended", "Mobile/Particles/Additive", "Mobile/Particles/Alpha Blended",
    };

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    static Shader()
    {
        Restore();
        Runtime.RegisterStaticReset(Restore);
    }

    private Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>The shader of that name, or null (with a warning) when none is known.</summary>
    public static Shader? Find(string name)
    {
        lock (Known)
        {
            if (Known.TryGetValue(name, out var shader)) return shader;
        }
        Log.Warning($"[Shader] no shader named '{name}'");
        return null;
    }

    /// <summary>Makes a shader of this name known (content's own shaders); gives the existing one if there is.</summary>
    public static Shader Register(string name)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(name, out var shader)) Known[name] = shader = new Shader(name);
            return shader;
        }
    }

    private static void Restore()
    {
        lock (Known)
        {
            foreach (var name in Known.Keys.Except(BuiltIn).ToArray()) Known.Remove(name);
            foreach (var name in BuiltIn)
            {
                if (!Known.ContainsKey(name)) Known[name] = new Shader(name);
            }
        }
    }

    public override string ToString() => Name;
}
