using Jitter2.Collision;

namespace TunnelSwing.Engine.Physics;

// Queries: ray casts through the library's tree of shapes, filtered by layer mask and trigger flag.
public sealed partial class PhysicsWorld
{
    // The filter reads the cast's mask from fields, so one cached delegate serves every cast without allocating.
    readonly DynamicTree.RayCastFilterPre _rayPre;
    int _rayMask;
    bool _rayTriggers;

    /// <summary>The nearest hit along a ray against colliders on the layers of the mask; 0 B per cast.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0) || !(maxDistance > 0)) return false;
        Flush();
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        if (!_world.DynamicTree.RayCast(Rigidbody.ToJ(origin), Rigidbody.ToJ(dir), MathF.Min(maxDistance, float.MaxValue), _rayPre, null,
                out var proxy, out var normal, out float lambda)) return false;
        hit = new RaycastHit(origin + dir * lambda, Rigidbody.ToV(normal), lambda, ColliderOf(proxy));
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        return c is not null && (_rayMask & (1 << c.gameObject.layer)) != 0 && (_rayTriggers || !c.isTrigger);
    }
}

/// <summary>Where a ray met a collider: world point and normal, distance from the origin.</summary>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider? collider)
{
    public Transform? transform => collider?.transform;
    public Rigidbody? rigidbody => collider?._owner;
}

/// <summary>Physics queries and settings of the active scene.</summary>
public static class Physics
{
    /// <summary>The active scene's physics world.</summary>
    public static PhysicsWorld World => Runtime.Current.Scene.GetSystem<PhysicsWorld>();

    public static Vector3 gravity { get => World.gravity; set => World.gravity = value; }

    /// <summary>The nearest hit along a ray, up to maxDistance, against colliders on the layers in layerMask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, bool hitTriggers = true) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);
}
