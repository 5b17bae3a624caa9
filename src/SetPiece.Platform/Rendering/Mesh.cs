/*
 * Keeps a mesh's geometry in private arrays and guards how they fit together: normals are either
 * empty or one per vertex, and triangle indices come in threes that point at existing vertices.
 * Vertices go in first, then triangles and normals, because those two are checked against the
 * current vertex count. Writing vertices does not touch Bounds, so call RecalculateBounds after
 * moving them. Refused input is logged and the old data stays.
 */
using System.Numerics;
using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Rendering;

/// <summary>Vertices, normals and triangles. The array properties copy, as game code expects; the span methods do not.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public Mesh(Mesh source)
    {
        Name = source.Name;
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _triangles = (int[])source._triangles.Clone();
        Bounds = source.Bounds;
    }

    public string Name { get; set; }
    public int VertexCount => _vertices.Length;
    public Bounds Bounds { get; set; }

    /// <summary>Bumped on every write of vertices or normals.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetNormals(value);
    }

    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            value ??= Array.Empty<int>();
            // The uint casts fold two tests into one: -1 becomes 4294967295, so a negative index
            // fails the same comparison as one past the end. With 4 vertices, 0 to 3 pass. Version
            // does not move on this write.
            if (value.Length % 3 != 0 || value.Any(i => (uint)i >= (uint)_vertices.Length))
            {
                Log.Error($"[Mesh][Triangles]ERROR: refused {value.Length} indices on '{Name}' with {_vertices.Length} vertices");
                return;
            }
            _triangles = (int[])value.Clone();
        }
    }

    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;

    /// <summary>Replaces the vertices; a new vertex count drops normals and triangles that no longer fit.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        // With an equal count the existing array is overwritten, so a span taken earlier from
        // VertexSpan shows the new values. Another count makes a new array, and the earlier span
        // keeps viewing the old one.
        if (vertices.Length == _vertices.Length)
        {
            vertices.CopyTo(_vertices);
        }
        else
        {
            _vertices = vertices.ToArray();
            if (_normals.Length != _vertices.Length) _normals = Array.Empty<Vector3>();
            // The indices were checked against the old count: shrinking from 4 to 3 vertices drops
            // a list that uses index 3, while growing keeps the list.
            if (_triangles.Any(i => i >= _vertices.Length)) _triangles = Array.Empty<int>();
        }
        Version++;
    }

    public void SetVertices(List<Vector3> vertices) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));

    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        into.AddRange(_vertices);
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        if (normals.Length != _vertices.Length)
        {
            Log.Error($"[Mesh][Normals]ERROR: refused {normals.Length} normals on '{Name}' with {_vertices.Length} vertices");
            return;
        }
        if (_normals.Length == normals.Length) normals.CopyTo(_normals);
        else _normals = normals.ToArray();
        Version++;
    }

    public void GetNormals(List<Vector3> into)
    {
        into.Clear();
        into.AddRange(_normals);
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        // Starting from a real vertex instead of zero keeps the origin out of the box when the
        // mesh lies away from it.
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Left unnormalized on purpose of the weighting: the length of the cross product is
            // twice the triangle's area. For a=(0,0,0), b=(0,1,0), c=(1,0,0) it is (0,0,-1).
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++) normals[i] = Mathematics.Vec3.Normalized(normals[i]);
        _normals = normals;
        Version++;
    }

    public void MarkDynamic() { }

    public override string ToString() => Name;
}
