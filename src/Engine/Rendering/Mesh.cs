using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
/// <see cref="version"/> and frees it when <see cref="Release"/> is called. A mesh remade often (a level's strips)
/// can take over the buffers of the one it replaces (<see cref="ReuseBuffersOf"/>), so remaking leaves no garbage.
/// </summary>
public sealed class Mesh
{
    // Buffers may be longer than the mesh (taken over from a bigger one): the counts say how much is this mesh's.
    Vector3[] _vertices = [];
    int _vertexCount;
    Vector3[] _normals = [];
    int _normalCount;
    Vector4[] _tangents = [];
    int _tangentCount;
    // Recalculated normals and tangents are worked out when first read: the window's shader shades faces from
    // their own geometry and never reads them. So are the bounds: the window works out its own when it uploads.
    bool _normalsPending, _tangentsPending, _boundsPending;
    Bounds _bounds;
    Color[] _colors = [];
    readonly List<int[]> _subMeshes = [Array.Empty<int>()];
    readonly List<int> _subMeshCounts = [0];

    public string name = "Mesh";

    /// <summary>Bumped by every change; the backend re-uploads when it differs from what it drew.</summary>
    public int version { get; private set; }

    /// <summary>True once released; a released mesh is not drawn and its GPU copy is freed.</summary>
    public bool isReleased { get; private set; }

    /// <summary>Raised once when the mesh is released, so the backend can free its copy.</summary>
    public event Action<Mesh>? Released;

    /// <summary>Whatever the backend keeps for this mesh (its GPU buffers).</summary>
    public object? backendData;

    /// <summary>The box around the positions as they were at the last <see cref="RecalculateBounds"/>.</summary>
    public Bounds bounds
    {
        get
        {
            if (_boundsPending) ComputeBounds();
            return _bounds;
        }
    }

    public int vertexCount => _vertexCount;
    public int subMeshCount => _subMeshes.Count;

    /// <summary>The positions (the mesh's own array: a buffer longer than the mesh is cut to size first).</summary>
    public Vector3[] vertices
    {
        get => Exact(ref _vertices, _vertexCount);
        set { Settle(); _vertices = value ?? []; _vertexCount = _vertices.Length; Touch(); }
    }

    public Vector3[] normals
    {
        get
        {
            if (_normalsPending) ComputeNormals();
            return Exact(ref _normals, _normalCount);
        }
        set { _normals = value ?? []; _normalCount = _normals.Length; _normalsPending = false; Touch(); }
    }

    public Vector4[] tangents
    {
        get
        {
            if (_tangentsPending) ComputeTangents();
            return Exact(ref _tangents, _tangentCount);
        }
        set { _tangents = value ?? []; _tangentCount = _tangents.Length; _tangentsPending = false; Touch(); }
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
        get => GetTriangles(0);
        set => SetTriangles(value, 0);
    }

    /// <summary>The positions, read in place (no copy, whatever the buffer's length).</summary>
    public ReadOnlySpan<Vector3> GetVertices() => _vertices.AsSpan(0, _vertexCount);

    /// <summary>Copies the positions in, into the mesh's buffer when it is long enough.</summary>
    [OverloadResolutionPriority(1)]
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        Settle();
        if (_vertices.Length < positions.Length) _vertices = new Vector3[positions.Length];
        positions.CopyTo(_vertices);
        _vertexCount = positions.Length;
        Touch();
    }

    public void SetVertices(List<Vector3> list) => SetVertices(CollectionsMarshal.AsSpan(list));

    public int[] GetTriangles(int subMesh)
    {
        var indices = _subMeshes[subMesh];
        if (indices.Length != _subMeshCounts[subMesh]) _subMeshes[subMesh] = indices = indices[.._subMeshCounts[subMesh]];
        return indices;
    }

    /// <summary>The indices of a sub-mesh, read in place.</summary>
    public ReadOnlySpan<int> GetIndices(int subMesh) => _subMeshes[subMesh].AsSpan(0, _subMeshCounts[subMesh]);

    public void SetTriangles(List<int> list, int subMesh) => SetTriangles(CollectionsMarshal.AsSpan(list), subMesh);

    /// <summary>Makes the array the sub-mesh's index list (no copy).</summary>
    public void SetTriangles(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        Check(indices);
        Settle();
        while (_subMeshes.Count <= subMesh) { _subMeshes.Add([]); _subMeshCounts.Add(0); }
        _subMeshes[subMesh] = indices;
        _subMeshCounts[subMesh] = indices.Length;
        Touch();
    }

    /// <summary>Copies the indices in, into the sub-mesh's buffer when it is long enough.</summary>
    [OverloadResolutionPriority(1)]
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh)
    {
        Check(indices);
        Settle();
        while (_subMeshes.Count <= subMesh) { _subMeshes.Add([]); _subMeshCounts.Add(0); }
        var buffer = _subMeshes[subMesh];
        if (buffer.Length < indices.Length) _subMeshes[subMesh] = buffer = new int[indices.Length];
        indices.CopyTo(buffer);
        _subMeshCounts[subMesh] = indices.Length;
        Touch();
    }

    void Check(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)_vertexCount) throw new ArgumentException("index out of the vertex range", nameof(indices));
    }

    /// <summary>All indices of every sub-mesh in order (allocates when there are several; for colliders and uploads).</summary>
    public int[] GetAllIndices()
    {
        if (_subMeshes.Count == 1) return GetTriangles(0);
        var all = new List<int>();
        for (int s = 0; s < _subMeshes.Count; s++) all.AddRange(GetIndices(s));
        return all.ToArray();
    }

    /// <summary>Per-vertex normals: the normalised sum of the faces' (B - A) x (C - A) around each vertex, as the
    /// mesh is now (worked out when first read).</summary>
    public void RecalculateNormals()
    {
        _normalsPending = true;
        Touch();
    }

    /// <summary>
    /// Tangents perpendicular to each normal. With no texture coordinates there is no texture direction to
    /// follow, so the tangent is the direction along the strip (+z) made perpendicular to the normal (worked out
    /// when first read).
    /// </summary>
    public void RecalculateTangents()
    {
        if (_normalCount != _vertexCount) _normalsPending = true;
        _tangentsPending = true;
        Touch();
    }

    void ComputeNormals()
    {
        _normalsPending = false;
        if (_normals.Length < _vertexCount) _normals = new Vector3[_vertexCount];
        var n = _normals.AsSpan(0, _vertexCount);
        n.Clear();
        var v = GetVertices();
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            var tris = GetIndices(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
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
        _normalCount = _vertexCount;
    }

    void ComputeTangents()
    {
        _tangentsPending = false;
        if (_normalsPending) ComputeNormals();
        if (_tangents.Length < _vertexCount) _tangents = new Vector4[_vertexCount];
        var t = _tangents.AsSpan(0, _vertexCount);
        var normals = _normals.AsSpan(0, _normalCount);
        for (int i = 0; i < t.Length; i++)
        {
            var n = normals[i];
            var along = MathF.Abs(n.Z) < 0.99f ? Vector3.UnitZ : Vector3.UnitX;
            var tan = Vector3.Normalize(along - n * Vector3.Dot(along, n));
            t[i] = new Vector4(tan, 1f);
        }
        _tangentCount = _vertexCount;
    }

    /// <summary>The box around the positions as the mesh is now (worked out when first read).</summary>
    public void RecalculateBounds()
    {
        _boundsPending = true;
        Touch();
    }

    void ComputeBounds()
    {
        _boundsPending = false;
        var v = GetVertices();
        if (v.Length == 0) { _bounds = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Takes over the buffers of a released mesh (positions, normals, tangents, sub-mesh 0's indices) to fill with
    /// this mesh's own data; the released mesh is left empty. For meshes remade again and again, which then make no
    /// garbage once their buffers are big enough.
    /// </summary>
    public void ReuseBuffersOf(Mesh released)
    {
        ArgumentNullException.ThrowIfNull(released);
        if (!released.isReleased) throw new ArgumentException("only a released mesh gives up its buffers", nameof(released));
        if (released == this) return;
        if (_boundsPending) ComputeBounds();
        _normalsPending = _tangentsPending = false;
        (_vertices, released._vertices) = (released._vertices, []);
        (_normals, released._normals) = (released._normals, []);
        (_tangents, released._tangents) = (released._tangents, []);
        (_subMeshes[0], released._subMeshes[0]) = (released._subMeshes[0], []);
        _vertexCount = _normalCount = _tangentCount = _subMeshCounts[0] = 0;
        released._vertexCount = released._normalCount = released._tangentCount = 0;
        for (int s = 0; s < released._subMeshCounts.Count; s++) released._subMeshCounts[s] = 0;
        released._normalsPending = released._tangentsPending = released._boundsPending = false;
        released._bounds = default;
        Touch();
    }

    /// <summary>
    /// Empties the mesh to be filled anew, keeping its buffers: positions, normals, tangents, colours and indices go,
    /// and so do normals, tangents and bounds asked for and not yet worked out, which nothing can read any more.
    /// </summary>
    public void Clear()
    {
        _normalsPending = _tangentsPending = _boundsPending = false;
        _vertexCount = _normalCount = _tangentCount = 0;
        for (int s = 0; s < _subMeshCounts.Count; s++) _subMeshCounts[s] = 0;
        _colors = [];
        _bounds = default;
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

    // Normals, tangents and bounds asked for are those of the mesh as it was then: worked out before it changes.
    void Settle()
    {
        if (_normalsPending) ComputeNormals();
        if (_tangentsPending) ComputeTangents();
        if (_boundsPending) ComputeBounds();
    }

    // The buffer cut to the mesh's size: once, when it was taken over from a bigger mesh.
    static T[] Exact<T>(ref T[] buffer, int count)
    {
        if (buffer.Length != count) buffer = buffer[..count];
        return buffer;
    }

    void Touch() => version++;
}
