using TunnelSwing.Engine.Rendering;

namespace TunnelSwing.Engine.Physics;

/// <summary>A shape that takes part in collisions, ray casts and trigger contacts.</summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;

    /// <summary>A trigger reports contacts but does not push.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Called when the shape's settings change, so the physics world can rebuild it.</summary>
    protected virtual void ShapeChanged() { }
}

/// <summary>A collider made of a mesh's triangles.</summary>
public class MeshCollider : Collider
{
    Mesh? _sharedMesh;

    /// <summary>The collision mesh; setting it rebuilds the collider.</summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; ShapeChanged(); }
    }
}
