using Jitter2.Collision.Shapes;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;
using TunnelSwing.Engine.Rendering;

namespace TunnelSwing.Engine.Physics;

/// <summary>
/// A shape that takes part in collisions, ray casts and trigger contacts. It belongs to the nearest
/// <see cref="Rigidbody"/> on its object or a parent; without one it is static and stays where its transform is.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    internal int _id;
    internal PhysicsWorld? _world;
    /// <summary>The body its shapes are in now (a rigidbody's, or its own static one).</summary>
    internal Rigidbody? _owner;
    internal Jitter2.Dynamics.RigidBody? _staticBody;
    internal int _staticVersion;

    /// <summary>A trigger reports contacts (<see cref="Behaviour.OnTriggerEnter"/>) but does not push.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Called when the shape's settings change, so the physics world can rebuild it.</summary>
    protected virtual void ShapeChanged() => _world?.ColliderChanged(this);

    protected override void OnEnable()
    {
        _world ??= gameObject.scene.GetSystem<PhysicsWorld>();
        _world.ColliderChanged(this);
    }

    protected override void OnDisable() => _world?.ColliderChanged(this);

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _id = 0;
        _world = null;
        _owner = null;
        _staticBody = null;
    }

    /// <summary>The nearest active rigidbody on this object or a parent.</summary>
    internal Rigidbody? FindBody()
    {
        for (var t = transform; t is not null; t = t._parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && t.gameObject.activeInHierarchy) return rb;
        }
        return null;
    }

    /// <summary>Appends this collider's shapes, placed by a pose relative to the body they go into.</summary>
    internal abstract void AppendShapes(Vector3 offset, Quaternion turn, Vector3 scale, List<RigidBodyShape> shapes);

    internal static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(new JQuaternion(q.X, q.Y, q.Z, q.W));

    internal ColliderShape Wrap(RigidBodyShape inner, Vector3 offset, Quaternion turn) =>
        new(this, inner, new JVector(offset.X, offset.Y, offset.Z), ToMatrix(turn));
}

/// <summary>A shape placed in its body by an offset and a linear map, that knows its collider.</summary>
sealed class ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix map)
    : TransformedShape(inner, translation, map)
{
    public readonly Collider collider = collider;
    /// <summary>The physics world's build that last handed this shape out: kept across builds, it stays on its body.</summary>
    internal int build;
    /// <summary>The box of a strip's sheared box (<see cref="StripShapes"/>), null for other shapes.</summary>
    internal BoxShape? stripBox;

    /// <summary>
    /// A strip box in a body that is not turned (a strip's static body) is bounded in closed form: per axis the
    /// extents of the box's half sizes through the map, added up in the order the library's support points add them,
    /// so the bounds are the library's to the last bit at a fraction of the six support points' cost. Moving a
    /// level's thousand boxes works them out twice per box.
    /// </summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var inner = stripBox;
        if (inner is null || orientation != JQuaternion.Identity)
        {
            base.CalculateBoundingBox(orientation, position, out box);
            return;
        }
        var h = inner.Size * 0.5f;
        var m = Transformation;
        var t = Translation;
        float ex = MathF.Abs(m.M11) * h.X + MathF.Abs(m.M12) * h.Y + MathF.Abs(m.M13) * h.Z;
        float ey = MathF.Abs(m.M21) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M23) * h.Z;
        float ez = MathF.Abs(m.M31) * h.X + MathF.Abs(m.M32) * h.Y + MathF.Abs(m.M33) * h.Z;
        box.Min = new JVector(-ex + t.X + position.X, -ey + t.Y + position.Y, -ez + t.Z + position.Z);
        box.Max = new JVector(ex + t.X + position.X, ey + t.Y + position.Y, ez + t.Z + position.Z);
    }
}

/// <summary>A mesh triangle that knows its collider.</summary>
sealed class ColliderTriangle(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public readonly Collider collider = collider;
}

/// <summary>A sphere around <see cref="center"/> (local units).</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    /// <summary>Radius in local units; scaled by the largest axis of the object's scale.</summary>
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void AppendShapes(Vector3 offset, Quaternion turn, Vector3 scale, List<RigidBodyShape> shapes)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        shapes.Add(Wrap(new SphereShape(MathF.Max(_radius * s, 1e-3f)), offset + Vector3.Transform(_center * scale, turn), turn));
    }
}

/// <summary>A capsule along one local axis (0 = x, 1 = y, 2 = z); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    /// <summary>End to end, caps included, in local units.</summary>
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    /// <summary>The long axis: 0 = x, 1 = y, 2 = z.</summary>
    public int direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    internal override void AppendShapes(Vector3 offset, Quaternion turn, Vector3 scale, List<RigidBodyShape> shapes)
    {
        float along = _direction == 0 ? scale.X : _direction == 2 ? scale.Z : scale.Y;
        float across = _direction == 0 ? MathF.Max(scale.Y, scale.Z) : _direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float r = MathF.Max(_radius * MathF.Abs(across), 1e-3f);
        float length = MathF.Max(_height * MathF.Abs(along) - 2 * r, 1e-3f);
        // The library's capsule runs along y; turn it onto the chosen axis.
        var axisTurn = _direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)
            : _direction == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) : Quaternion.Identity;
        shapes.Add(Wrap(new CapsuleShape(r, length), offset + Vector3.Transform(_center * scale, turn), turn * axisTurn));
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> (local units).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    /// <summary>Full edge lengths in local units.</summary>
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void AppendShapes(Vector3 offset, Quaternion turn, Vector3 scale, List<RigidBodyShape> shapes)
    {
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-3f));
        shapes.Add(Wrap(new BoxShape(s.X, s.Y, s.Z), offset + Vector3.Transform(_center * scale, turn), turn));
    }
}

/// <summary>
/// A collider made of a mesh. A mesh that is one rectangular cross-section swept along +z (a tunnel strip) becomes
/// one convex sheared box per segment, exactly the drawn solid and about seven times cheaper to build than its
/// triangles; any other mesh collides by its triangles (front faces only, outward winding).
/// </summary>
public class MeshCollider : Collider
{
    Mesh? _sharedMesh;
    // The boxes of strip builds, kept: a new strip is placed in the old boxes, so remaking it every level makes no
    // garbage once there are enough of them. The first ones are on the collider's body.
    internal List<ColliderShape> _stripBoxes = new();
    internal StripScratch _stripScratch = new();

    /// <summary>The collision mesh; setting it rebuilds the collider.</summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; ShapeChanged(); }
    }

    /// <summary>True when the last build found a swept strip and used boxes.</summary>
    public bool builtAsStrip { get; private set; }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        // A copy builds shapes of its own.
        _stripBoxes = new();
        _stripScratch = new();
    }

    internal override void AppendShapes(Vector3 offset, Quaternion turn, Vector3 scale, List<RigidBodyShape> shapes)
    {
        builtAsStrip = false;
        var mesh = _sharedMesh;
        if (mesh is null || mesh.isReleased || mesh.vertexCount == 0) return;
        if (StripShapes.TryAppend(this, mesh, offset, turn, scale, shapes)) { builtAsStrip = true; return; }

        var verts = mesh.GetVertices();
        var world = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var p = offset + Vector3.Transform(verts[i] * scale, turn);
            world[i] = new JVector(p.X, p.Y, p.Z);
        }
        int[] indices = mesh.GetAllIndices();
        if (indices.Length < 3) return;
        var tm = new TriangleMesh(world.AsSpan(), indices.AsSpan(), ignoreDegenerated: true);
        for (int i = 0; i < tm.Indices.Length; i++) shapes.Add(new ColliderTriangle(this, tm, i));
    }
}

/// <summary>Buffers a strip collider keeps from build to build: the rings found, and for meshes whose vertices do
/// not come in order along z, their sorted z values, indices and positions.</summary>
sealed class StripScratch
{
    public readonly List<(float z, float minX, float maxX, float minY, float maxY)> Rings = new();
    public float[] Zs = [];
    public int[] Order = [];
    public Vector3[] Sorted = [];
}

/// <summary>Finds a box cross-section swept along z in a mesh and turns each segment into a sheared box.</summary>
static class StripShapes
{
    const float Eps = 1e-4f;

    public static bool TryAppend(MeshCollider owner, Mesh mesh, Vector3 offset, Quaternion turn, Vector3 scale, List<RigidBodyShape> shapes)
    {
        var all = mesh.GetVertices();
        if (all.Length < 8) return false;
        var scratch = owner._stripScratch;
        var rings = scratch.Rings;
        // Vertices laid out ring after ring along z (as the level's strips are) are read where they are; others are
        // read from a copy sorted by z. Either way each ring is the same set of vertices.
        var read = ReadRings(all, rings);
        if (read == Read.OutOfOrder || (read == Read.NotAStrip && !InOrder(all))) read = ReadRings(Sorted(all, scratch), rings);
        if (read != Read.Strip || rings.Count < 2) return false;
        var first = rings[0];
        float width = first.maxX - first.minX, thick = first.maxY - first.minY;
        if (width <= Eps || thick <= Eps) return false;
        foreach (var r in rings)
        {
            if (MathF.Abs(r.minX - first.minX) > Eps || MathF.Abs(r.maxX - first.maxX) > Eps) return false;
            if (MathF.Abs(r.maxY - r.minY - thick) > Eps * 10) return false;
        }

        float cx = (first.minX + first.maxX) * 0.5f;
        // The collider's own pose, the same for every segment. Without one (a strip in the world as it is drawn, as
        // the level's are) the product with it is left out: it would give the same numbers.
        bool posed = turn != Quaternion.Identity || scale != Vector3.One || offset != Vector3.Zero;
        var pose = Collider.ToMatrix(turn) * JMatrix.CreateScale(scale.X, scale.Y, scale.Z);
        var boxes = owner._stripBoxes;
        for (int i = 0; i + 1 < rings.Count; i++)
        {
            var a = rings[i];
            var b = rings[i + 1];
            float dz = b.z - a.z;
            float ya = (a.minY + a.maxY) * 0.5f, yb = (b.minY + b.maxY) * 0.5f;
            var centre = new Vector3(cx, (ya + yb) * 0.5f, (a.z + b.z) * 0.5f);
            // y grows with z across the segment: a box sheared in y along z, then the collider's pose. Adding zero
            // turns a slope of -0 into the +0 the product with the pose gives.
            var shear = new JMatrix(1, 0, 0, 0, 1, (yb - ya) / dz + 0f, 0, 0, 1);
            var map = posed ? pose * shear : shear;
            var p = posed ? offset + Vector3.Transform(centre * scale, turn) : centre;
            var translation = new JVector(p.X + 0f, p.Y + 0f, p.Z + 0f);
            var size = new JVector(width, thick, dz);
            // An old box in a body other than this collider's own (gone with a world) cannot be moved into it.
            if (i < boxes.Count && (boxes[i].RigidBody is null || boxes[i].RigidBody == owner._staticBody))
            {
                var box = boxes[i];
                // Most segments are as long as the one the box had before: its size then stays as it is.
                var inner = box.stripBox!;
                if (inner.Size != size) inner.Size = size;
                box.Transformation = map;
                box.Translation = translation;
                shapes.Add(box);
            }
            else
            {
                var inner = new BoxShape(width, thick, dz);
                var box = new ColliderShape(owner, inner, translation, map) { stripBox = inner };
                box.UpdateWorldBoundingBox();
                if (i < boxes.Count) boxes[i] = box;
                else boxes.Add(box);
                shapes.Add(box);
            }
        }
        return true;
    }

    enum Read { Strip, NotAStrip, OutOfOrder }

    /// <summary>
    /// One ring per distinct z, in the order the vertices come: its z and its x and y extents; every vertex must sit on
    /// a corner of its ring's rectangle. A vertex behind the one before it stops the reading.
    /// </summary>
    static Read ReadRings(ReadOnlySpan<Vector3> v, List<(float z, float minX, float maxX, float minY, float maxY)> rings)
    {
        rings.Clear();
        var eps = Vector128.Create(Eps);
        int start = 0;
        while (start < v.Length)
        {
            float z = v[start].Z;
            var lo = Vector128.Create(v[start].X, v[start].Y, 0f, 0f);
            var hi = lo;
            int end = start + 1;
            for (; end < v.Length && v[end].Z - z <= Eps; end++)
            {
                if (v[end].Z < v[end - 1].Z) return Read.OutOfOrder;
                var xy = Vector128.Create(v[end].X, v[end].Y, 0f, 0f);
                // Plain comparisons: a NaN is left out of the extents, and then sits on no corner of them.
                lo = Vector128.ConditionalSelect(Vector128.LessThan(xy, lo), xy, lo);
                hi = Vector128.ConditionalSelect(Vector128.GreaterThan(xy, hi), xy, hi);
            }
            if (end < v.Length && v[end].Z < v[end - 1].Z) return Read.OutOfOrder;
            if (end - start < 4) return Read.NotAStrip;
            // Each vertex's x and y against both extents at once: on a corner when each is near one of them.
            var extents = Vector128.Create(lo.GetElement(0), lo.GetElement(1), hi.GetElement(0), hi.GetElement(1));
            var corners = Vector128<float>.AllBitsSet;
            foreach (var p in v[start..end])
            {
                var near = Vector128.LessThanOrEqual(Vector128.Abs(Vector128.Create(p.X, p.Y, p.X, p.Y) - extents), eps);
                corners &= near | Vector128.Shuffle(near, Vector128.Create(2, 3, 0, 1));
            }
            if (corners.AsInt32().GetElement(0) == 0 || corners.AsInt32().GetElement(1) == 0) return Read.NotAStrip;
            rings.Add((z, lo.GetElement(0), hi.GetElement(0), lo.GetElement(1), hi.GetElement(1)));
            start = end;
        }
        return Read.Strip;
    }

    static bool InOrder(ReadOnlySpan<Vector3> v)
    {
        for (int i = 1; i < v.Length; i++)
            if (!(v[i].Z >= v[i - 1].Z)) return false;
        return true;
    }

    static ReadOnlySpan<Vector3> Sorted(ReadOnlySpan<Vector3> v, StripScratch scratch)
    {
        if (scratch.Zs.Length < v.Length)
        {
            scratch.Zs = new float[v.Length];
            scratch.Order = new int[v.Length];
            scratch.Sorted = new Vector3[v.Length];
        }
        var z = scratch.Zs.AsSpan(0, v.Length);
        var order = scratch.Order.AsSpan(0, v.Length);
        for (int i = 0; i < v.Length; i++) { z[i] = v[i].Z; order[i] = i; }
        z.Sort(order);
        var sorted = scratch.Sorted.AsSpan(0, v.Length);
        for (int i = 0; i < v.Length; i++) sorted[i] = v[order[i]];
        return sorted;
    }
}
