namespace TunnelSwing.Engine.Rendering;

/// <summary>Axis-aligned box: centre and size.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 min => center - size * 0.5f;
    public Vector3 max => center + size * 0.5f;
    public Vector3 extents => size * 0.5f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}

/// <summary>
/// Triangle mesh: positions, one or more index lists (sub-meshes), and normals, tangents and bounds computed
/// from them. Front faces wind clockwise seen from the side they face (the game's left-handed world); a
/// triangle (A, B, C) faces along (B - A) x (C - A). The backend keeps its GPU copy in sync through
/// <see cref="version"/> and frees it when <see cref="Release"/> is called.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector4[] _tangents = [];
    Color[] _colors = [];
    readonly List<int[]> _subMeshes = [Array.Empty<int>()];

    public string name = "Mesh";

    /// <summary>Bumped by every change; the backend re-uploads when it differs from what it drew.</summary>
    public int version { get; private set; }

    /// <summary>True once released; a released mesh is not drawn and its GPU copy is freed.</summary>
    public bool isReleased { get; private set; }

    /// <summary>Raised once when the mesh is released, so the backend can free its copy.</summary>
    public event Action<Mesh>? Released;

    /// <summary>Whatever the backend keeps for this mesh (its GPU buffers).</summary>
    public object? backendData;

    public Bounds bounds { get; private set; }

    public int vertexCount => _vertices.Length;
    public int subMeshCount => _subMeshes.Count;

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; Touch(); }
    }

    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? []; Touch(); }
    }

    public Vector4[] tangents
    {
        get => _tangents;
        set { _tangents = value ?? []; Touch(); }
    }

    /// <summary>Optional per-vertex colours (empty: the renderer's colour only).</summary>
    public Color[] colors
    {
        get => _colors;
        set { _colors = value ?? []; Touch(); }
    }

    /// <summary>Indices of sub-mesh 0.</summary>
    public int[] triangles
    {
        get => _subMeshes[0];
        set => SetTriangles(value, 0);
    }

    public void SetVertices(List<Vector3> list) => vertices = list.ToArray();

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(List<int> list, int subMesh) => SetTriangles(list.ToArray(), subMesh);

    public void SetTriangles(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException("index out of the vertex range", nameof(indices));
        while (_subMeshes.Count <= subMesh) _subMeshes.Add([]);
        _subMeshes[subMesh] = indices;
        Touch();
    }

    /// <summary>All indices of every sub-mesh in order (allocates; for colliders and uploads).</summary>
    public int[] GetAllIndices()
    {
        if (_subMeshes.Count == 1) return _subMeshes[0];
        var all = new List<int>();
        foreach (var s in _subMeshes) all.AddRange(s);
        return all.ToArray();
    }

    /// <summary>Per-vertex normals: the normalised sum of the faces' (B - A) x (C - A) around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                float len = face.Length();
                if (len <= 0) continue;
                face /= len;
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 0 ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        Touch();
    }

    /// <summary>
    /// Tangents perpendicular to each normal. With no texture coordinates there is no texture direction to
    /// follow, so the tangent is the direction along the strip (+z) made perpendicular to the normal.
    /// </summary>
    public void RecalculateTangents()
    {
        if (_normals.Length != _vertices.Length) RecalculateNormals();
        var t = new Vector4[_vertices.Length];
        for (int i = 0; i < t.Length; i++)
        {
            var n = _normals[i];
            var along = MathF.Abs(n.Z) < 0.99f ? Vector3.UnitZ : Vector3.UnitX;
            var tan = Vector3.Normalize(along - n * Vector3.Dot(along, n));
            t[i] = new Vector4(tan, 1f);
        }
        _tangents = t;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; Touch(); return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
        Touch();
    }

    /// <summary>Frees the mesh: nothing draws it again and the backend drops its copy.</summary>
    public void Release()
    {
        if (isReleased) return;
        isReleased = true;
        Released?.Invoke(this);
        Released = null;
    }

    void Touch() => version++;
}
