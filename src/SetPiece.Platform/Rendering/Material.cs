using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;

namespace SetPiece.Platform.Rendering;

/// <summary>
/// How a surface is drawn: a shader and named properties (colours, floats, textures with offset and scale).
/// "_Color" and "_MainTex" are the main colour and texture.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string TintColorProperty = "_TintColor";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureSlot> _textures = new(StringComparer.Ordinal);
    private Shader _shader;

    /// <summary>A material of the shader; with no shader (a failed look-up) it logs and uses "Standard".</summary>
    public Material(Shader? shader, string name = "New Material")
    {
        Name = name;
        if (shader is null) Log.Error($"[Material]ERROR: '{name}' made without a shader; using Standard");
        _shader = shader ?? Shader.Find("Standard") ?? Shader.Register("Standard");
    }

    /// <summary>A copy of every property, with the same name and shader.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        RenderQueue = source.RenderQueue;
    }

    public string Name { get; set; }
    public int RenderQueue { get; set; } = 2000;

    /// <summary>The shader; assigning none (a failed look-up) is refused with an error and the old one kept.</summary>
    [AllowNull]
    public Shader Shader
    {
        get => _shader;
        set
        {
            if (value is null)
            {
                Log.Error($"[Material][Shader]ERROR: refused no shader on '{Name}'; it keeps '{_shader.Name}'");
                return;
            }
            _shader = value;
        }
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>A property set on the material, or one every material has ("_Color", "_MainTex").</summary>
    public bool HasProperty(string name) =>
        name is ColorProperty or MainTextureProperty || _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>The colour; an unset "_Color" is white, an unset "_TintColor" half grey, any other unset colour clear black.</summary>
    public Color GetColor(string name) =>
        _colors.TryGetValue(name, out var c) ? c : name switch
        {
            ColorProperty => Color.White,
            TintColorProperty => new Color(0.5f, 0.5f, 0.5f, 0.5f),
            _ => Color.Clear,
        };

    public void SetColor(string name, Color color)
    {
        if (!float.IsFinite(color.R) || !float.IsFinite(color.G) || !float.IsFinite(color.B) || !float.IsFinite(color.A))
        {
            Log.Error($"[Material][SetColor]ERROR: refused {color} for '{name}' on '{Name}'");
            return;
        }
        _colors[name] = color;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"[Material][SetFloat]ERROR: refused {value} for '{name}' on '{Name}'");
            return;
        }
        _floats[name] = value;
    }

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t.Texture : null;

    public void SetTexture(string name, Texture2D? texture) => _textures[name] = Slot(name) with { Texture = texture };

    public Vector2 GetTextureOffset(string name) => Slot(name).Offset;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (float.IsFinite(offset.X) && float.IsFinite(offset.Y)) _textures[name] = Slot(name) with { Offset = offset };
    }

    public Vector2 GetTextureScale(string name) => Slot(name).Scale;

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (float.IsFinite(scale.X) && float.IsFinite(scale.Y)) _textures[name] = Slot(name) with { Scale = scale };
    }

    private TextureSlot Slot(string name) => _textures.TryGetValue(name, out var t) ? t : new TextureSlot(null, Vector2.Zero, Vector2.One);

    /// <summary>The names of the colours set on the material, for tests and pictures.</summary>
    public IEnumerable<string> ColorNames => _colors.Keys;

    public override string ToString() => $"{Name} ({_shader.Name})";

    private readonly record struct TextureSlot(Texture2D? Texture, Vector2 Offset, Vector2 Scale);
}
