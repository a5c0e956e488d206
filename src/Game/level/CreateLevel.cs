namespace TunnelSwing.Game;

/// <summary>
/// The level generator: from a level number alone it builds the tunnel's ceiling and floor lines, their strip
/// meshes, and the milestone points, puts the meshes on the strip objects and places the four markers.
/// </summary>
public sealed class CreateLevel : SingletonComponent<CreateLevel>
{
    public myNoise noise1, noise2, noise3;
    /// <summary>Half-width of the strip meshes across x, world units.</summary>
    public float Width;
    /// <summary>Half-thickness of the strip meshes along y, world units.</summary>
    public float thickness;
    /// <summary>Sample spacing along z, and the noise coordinate's advance per advancing sample.</summary>
    public float Step;
    /// <summary>The ceiling strip ("Celing"): a mesh filter and a mesh collider.</summary>
    public GameObject? topObj;
    /// <summary>The floor strip ("Floor"): a mesh filter and a mesh collider.</summary>
    public GameObject? bottomObj;
    public GameObject? goal_25, goal_50, goal_75, goal_100;
    /// <summary>The level at which the length and the noise amplitudes reach their caps.</summary>
    public float LastLevel;
    /// <summary>The highest level number ever generated (read by the level state machine).</summary>
    public float LastLevel_ex;

    // The strips this generator made last; the next level releases them and takes over their buffers, or builds
    // them again in place when it refills the record they belong to.
    Mesh? _topMesh, _bottomMesh;
    Level? _built;
    // Where a strip's vertices and indices are laid out before they go into its mesh; kept from level to level.
    Vector3[] _vertexScratch = [];
    int[] _indexScratch = [];
    // The noise layers' coordinates and heights along the level, kept from level to level.
    float[] _noiseScratch = [], _heights1 = [], _heights2 = [], _heights3 = [];

    public CreateLevel()
    {
        noise1 = new myNoise();
        noise2 = new myNoise();
        noise3 = new myNoise();
        Width = 0.3f;
        thickness = 0.15f;
        Step = 5f;
        LastLevel = 200f;
        LastLevel_ex = 300f;
    }

    /// <summary>Builds level levelId (from 1): record, both strip meshes on the strip objects, markers placed.</summary>
    public Level Create(int levelId) => Create(levelId, null);

    /// <summary>
    /// Builds level levelId as <see cref="Create(int)"/> does, in the record of the level it replaces when given one
    /// this generator built last and nobody keeps: its point lists and strip meshes are filled again in place, so
    /// that changing levels makes no garbage. The refilled record has a new <see cref="Level.Generation"/>.
    /// </summary>
    public Level Create(int levelId, Level? replaced)
    {
        bool refill = replaced is { Kept: false } && replaced == _built;
        var level = refill ? replaced! : new Level();
        level.Fill(levelId);
        level.Length = MathF.Min(1000f + (levelId - 1) / (LastLevel - 1f) * 1500f, 2500f);
        MakeNoise(levelId);
        CreatePoints3(level);
        if (refill)
        {
            // The strips are this record's meshes: drawn and hit as the new level from here on.
            PointsToMesh(level.TopPoints, level.topMesh);
            PointsToMesh(level.BottomPoints, level.bottomMesh);
        }
        else
        {
            // The old strips are drawn and hit by nothing from here on: releasing them frees their GPU copies, and
            // the new strips are built in their buffers, unless the old level is kept with them.
            _topMesh?.Release();
            _bottomMesh?.Release();
            bool take = _built is not { Kept: true };
            level.topMesh = PointsToMesh(level.TopPoints, new Mesh { name = "Strip" }, take ? _topMesh : null);
            level.bottomMesh = PointsToMesh(level.BottomPoints, new Mesh { name = "Strip" }, take ? _bottomMesh : null);
        }

        SetStrip(topObj, level.topMesh);
        SetStrip(bottomObj, level.bottomMesh);
        SetStripCollider(topObj, level.topMesh);
        SetStripCollider(bottomObj, level.bottomMesh);
        _topMesh = level.topMesh;
        _bottomMesh = level.bottomMesh;
        _built = level;

        var drop = new Vector3(0f, -9.4f, 0f);
        Place(goal_100, level.TopPoints[level.TopPoints.Count - 2] + drop);
        Place(goal_25, level.Point_25 + drop);
        Place(goal_50, level.Point_50 + drop);
        Place(goal_75, level.Point_75 + drop);
        return level;
    }

    static void SetStrip(GameObject? strip, Mesh mesh)
    {
        var filter = strip?.GetComponent<MeshFilter>();
        if (filter is not null) filter.sharedMesh = mesh;
    }

    static void SetStripCollider(GameObject? strip, Mesh mesh)
    {
        var collider = strip?.GetComponent<MeshCollider>();
        if (collider is not null) collider.sharedMesh = mesh;
    }

    static void Place(GameObject? marker, Vector3 position)
    {
        if (marker is not null) marker.transform.position = position;
    }

    /// <summary>How far a level's roughness has grown, as the noise's amplitudes grow: 0 on level 1, 1 from the last
    /// level on. The scene's rules that ease the rougher levels weigh by it.</summary>
    public static float Roughness(int levelId, float lastLevel) => Math.Clamp((levelId - 1f) / (lastLevel - 1f), 0f, 1f);

    /// <summary>Sets the three noise layers for a level; amplitudes grow with the level up to their caps.</summary>
    public void MakeNoise(int LevelId)
    {
        float id = LevelId;
        float t = (id - 1f) / (LastLevel - 1f);
        noise1.Seed = id * 0.0625f;
        noise1.Height = MathF.Min(3f + 5f * t, 8f);
        noise1.Frequency = 0.05f;
        noise2.Seed = id / 33.3f;
        noise2.Height = MathF.Min(6f + 5f * t, 11f);
        noise2.Frequency = 0.01f;
        noise3.Seed = id / 10.1f;
        noise3.Height = MathF.Min(8f + 10f * t, 18f);
        noise3.Frequency = 0.005f;
    }

    /// <summary>Terrain height at noise coordinate nz: the three layers' sum, clamped to ±25.</summary>
    public float GetHFromNZ(float nz)
    {
        float sum = noise1.GetValue(nz) + noise2.GetValue(nz) + noise3.GetValue(nz);
        return MathF.Max(MathF.Min(sum, 25f), -25f);
    }

    /// <summary>
    /// Fills the ceiling and floor lines and the milestone points of a level whose LevelId and Length are set
    /// and whose noise layers are configured; returns the same record.
    /// </summary>
    public Level CreatePoints3(Level level)
    {
        float L = level.Length;
        // One point per sample plus the end point; counted first so the lists never grow while they are filled.
        int count = 1;
        for (float dd = -25f; dd < L; dd += Step) count++;
        level.TopPoints = Emptied(level.TopPoints, count);
        level.BottomPoints = Emptied(level.BottomPoints, count);

        float Q = L * 0.25f, M = (2f * L) * 0.25f, T = (3f * L) * 0.25f;
        float qLo = Q - 25f, qHi = Q + 25f, mLo = M - 25f, mHi = M + 25f, tLo = T - 25f, tHi = T + 25f;
        float runOut = L - 30f;
        // The ceiling starts at the height of the lead-in, so heights are taken against the noise origin.
        float h0 = GetHFromNZ(0f);

        // The noise coordinate moves on a step at a time, never more often than the samples: the heights at every
        // place it can reach, worked out together; k counts its steps.
        var heights = Heights(count);
        int k = 0;
        for (float d = -25f; d < L; d += Step)
        {
            float h = heights[k] - h0;
            float gap = 25f - 14.2f * d / L;
            Vector3 top, bottom;
            if (d < 30f)
            {
                top = new Vector3(0f, 0f, d);
                bottom = top - new Vector3(0f, gap, 0f);
            }
            else if (d < 50f)
            {
                top = new Vector3(0f, h, d);
                bottom = top - new Vector3(0f, gap, 0f);
                k++;
            }
            else if (qLo < d && d < qHi)
            {
                top = new Vector3(0f, h - 6f, d);
                bottom = top - new Vector3(0f, 10.8f, 0f);
                if (level.Point_25.Z < Q) level.Point_25 = top;
            }
            else if (mLo < d && d < mHi)
            {
                top = new Vector3(0f, h - 3f, d);
                bottom = top - new Vector3(0f, 10.8f, 0f);
                if (level.Point_50.Z < M) level.Point_50 = top;
            }
            else if (tLo < d && d < tHi)
            {
                top = new Vector3(0f, h, d);
                bottom = top - new Vector3(0f, 10.8f, 0f);
                if (level.Point_75.Z < T) level.Point_75 = top;
            }
            else if (d > runOut)
            {
                top = new Vector3(0f, h, d);
                bottom = top - new Vector3(0f, 10.8f, 0f);
            }
            else
            {
                top = new Vector3(0f, h, d);
                bottom = top - new Vector3(0f, gap, 0f);
                k++;
            }
            level.TopPoints.Add(top);
            level.BottomPoints.Add(bottom);
        }

        float hEnd = heights[k] - h0;
        level.TopPoints.Add(new Vector3(0f, hEnd, L));
        level.BottomPoints.Add(new Vector3(0f, hEnd - 10.8f, L));
        level.LastPoint = new Vector3(0f, hEnd, L);

        var raise = new Vector3(0f, 8f, 0f);
        var tops = level.TopPoints;
        for (int i = 0; i < tops.Count; i++) tops[i] += raise;
        level.Point_25 += raise;
        level.Point_50 += raise;
        level.Point_75 += raise;
        level.LastPoint += raise;
        return level;
    }

    /// <summary>
    /// A strip along the line: a box cross-section (±Width across x, ±thickness along y) swept from the first
    /// point to the last but one, with its own vertices per segment for the lower and upper faces so they shade
    /// flat, and shared ones for the +x side so it shades smooth. Every point but the last gets a ring of three
    /// copies of the four corners.
    /// </summary>
    public Mesh PointsToMesh(List<Vector3> points) => PointsToMesh(points, new Mesh { name = "Strip" }, null);

    /// <summary><see cref="PointsToMesh(List{Vector3})"/> in the buffers of a released mesh, when given one.</summary>
    Mesh PointsToMesh(List<Vector3> points, Mesh mesh, Mesh? released)
    {
        if (released is not null) mesh.ReuseBuffersOf(released);
        return PointsToMesh(points, mesh);
    }

    /// <summary><see cref="PointsToMesh(List{Vector3})"/> into a mesh, in its own buffers.</summary>
    Mesh PointsToMesh(List<Vector3> points, Mesh mesh)
    {
        mesh.Clear();
        float W = Width, t = thickness;
        int rings = points.Count - 1;
        var vertices = Scratch(ref _vertexScratch, 12 * rings);
        for (int k = 0; k < rings; k++)
        {
            var p = points[k];
            for (int c = 0; c < 3; c++)
            {
                int v = 12 * k + 4 * c;
                vertices[v] = p + new Vector3(-W, -t, 0f);
                vertices[v + 1] = p + new Vector3(W, -t, 0f);
                vertices[v + 2] = p + new Vector3(-W, t, 0f);
                vertices[v + 3] = p + new Vector3(W, t, 0f);
            }
        }

        int segments = Math.Max(rings - 1, 0);
        var indices = Scratch(ref _indexScratch, 18 * segments);
        int j = 0;
        for (int k = 0; k < segments; k++)
        {
            // Neighbouring segments take different copies of their shared ring, so each face keeps its own normals.
            int a = 12 * k + 4 * (k % 2 == 0 ? 1 : 0);
            int b = a + 12;
            int s = 12 * k + 8;
            int s2 = s + 12;
            // Lower face, facing -y.
            indices[j++] = a; indices[j++] = a + 1; indices[j++] = b;
            indices[j++] = a + 1; indices[j++] = b + 1; indices[j++] = b;
            // Upper face, facing +y.
            indices[j++] = a + 2; indices[j++] = b + 2; indices[j++] = a + 3;
            indices[j++] = a + 3; indices[j++] = b + 2; indices[j++] = b + 3;
            // Side face at +x, facing +x.
            indices[j++] = s + 3; indices[j++] = s2 + 3; indices[j++] = s + 1;
            indices[j++] = s + 1; indices[j++] = s2 + 3; indices[j++] = s2 + 1;
        }

        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary><see cref="GetHFromNZ"/> at 0 and on, a Step further each time, count of them, each to the bit as it gives it.</summary>
    ReadOnlySpan<float> Heights(int count)
    {
        var xs = Scratch(ref _noiseScratch, count);
        var a = Scratch(ref _heights1, count);
        var b = Scratch(ref _heights2, count);
        var c = Scratch(ref _heights3, count);
        noise1.GetValues(Step, xs, a);
        noise2.GetValues(Step, xs, b);
        noise3.GetValues(Step, xs, c);
        for (int i = 0; i < count; i++) a[i] = MathF.Max(MathF.Min(a[i] + b[i] + c[i], 25f), -25f);
        return a;
    }

    static List<Vector3> Emptied(List<Vector3>? list, int count)
    {
        if (list is null) return new List<Vector3>(count);
        list.Clear();
        list.EnsureCapacity(count);
        return list;
    }

    static Span<T> Scratch<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new T[length];
        return buffer.AsSpan(0, length);
    }
}
