using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Rendering;

/// <summary>
/// Draws its object with materials. The shared materials may be used by many renderers; reading
/// <see cref="Material"/> or <see cref="Materials"/> replaces them, once, by copies of this renderer's own named
/// "X (Instance)", so changes stay on this renderer.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = { null };
    private bool[] _instanced = { false };
    private Bounds _localBounds = new(Vector3.Zero, Vector3.One);

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) Resize(1);
            _materials[0] = value;
            _instanced[0] = false;
        }
    }

    /// <summary>A copy of the material slots.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            _instanced = new bool[_materials.Length];
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first use (of a default material when it has none);
    /// setting it assigns the material as it is.
    /// </summary>
    [AllowNull]
    public Material Material
    {
        get
        {
            if (_materials.Length == 0) Resize(1);
            return Instance(0);
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials (made on first use); setting assigns them as they are.</summary>
    [AllowNull]
    public Material[] Materials
    {
        get
        {
            var result = new Material[_materials.Length];
            for (var i = 0; i < result.Length; i++) result[i] = Instance(i);
            return result;
        }
        set => SharedMaterials = value ?? Array.Empty<Material?>();
    }

    private Material Instance(int slot)
    {
        var shared = _materials[slot];
        if (shared is not null && _instanced[slot]) return shared;
        shared ??= new Material(Shader.Find("Standard"), "Default-Material");
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        _materials[slot] = copy;
        _instanced[slot] = true;
        return copy;
    }

    private void Resize(int count)
    {
        Array.Resize(ref _materials, count);
        Array.Resize(ref _instanced, count);
    }

    /// <summary>The box of what is drawn, in the object's own space.</summary>
    public virtual Bounds LocalBounds
    {
        get => _localBounds;
        set => _localBounds = value;
    }

    /// <summary>The world-space box around what is drawn.</summary>
    public virtual Bounds Bounds => LocalBounds.Transformed(Transform);

    public int SortingOrder { get; set; }

    protected internal override void OnCloned(Component original)
    {
        // A copy shares the original's materials until it asks for its own.
        _instanced = new bool[_materials.Length];
    }
}

/// <summary>Holds the mesh of its object; <see cref="Mesh"/> is the object's own copy, made on first use.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _instanced;

    public Mesh? SharedMesh
    {
        get => _shared;
        set
        {
            _shared = value;
            _instanced = false;
        }
    }

    /// <summary>The object's own copy of the shared mesh (an empty mesh when there is none), made on first use.</summary>
    [AllowNull]
    public Mesh Mesh
    {
        get
        {
            if (_shared is not null && _instanced) return _shared;
            _shared = _shared is null ? new Mesh() : new Mesh(_shared) { Name = _shared.Name + " Instance" };
            _instanced = true;
            return _shared;
        }
        set => SharedMesh = value;
    }

    protected internal override void OnCloned(Component original) => _instanced = false;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>; its bounds are the mesh's unless set.</summary>
public sealed class MeshRenderer : Renderer
{
    private Bounds? _explicit;

    public override Bounds LocalBounds
    {
        get => _explicit ?? GetComponent<MeshFilter>()?.SharedMesh?.Bounds ?? base.LocalBounds;
        set => _explicit = value;
    }
}

/// <summary>How many bones may move one vertex of a skinned mesh.</summary>
public enum SkinQuality { Auto = 0, Bone1 = 1, Bone2 = 2, Bone4 = 4 }

/// <summary>A mesh bent by bones; headless it keeps its skinning settings.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Bounds? _explicit;

    public SkinQuality Quality { get; set; } = SkinQuality.Auto;
    public Mesh? SharedMesh { get; set; }
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();
    public Transform? RootBone { get; set; }

    /// <summary>Bones per vertex the quality allows (Auto counts as 4).</summary>
    public int BonesPerVertex => Quality == SkinQuality.Auto ? 4 : (int)Quality;

    public override Bounds LocalBounds
    {
        get => _explicit ?? SharedMesh?.Bounds ?? base.LocalBounds;
        set => _explicit = value;
    }
}
