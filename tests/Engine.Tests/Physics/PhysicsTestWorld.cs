namespace TunnelSwing.Engine.Tests;

/// <summary>A scene stepped one physics step per frame, with helpers to make bodies.</summary>
public sealed class PhysicsTestWorld : IDisposable
{
    public const float Dt = 0.02f;
    readonly TestScene _scene = new();

    public PhysicsWorld World => _scene.Scene.GetSystem<PhysicsWorld>();
    public Runtime Runtime => _scene.Runtime;

    /// <summary>Runs whole physics steps covering the given seconds.</summary>
    public void Advance(float seconds) => Steps((int)MathF.Round(seconds / Dt));

    public void Steps(int n) => _scene.Frames(n, Dt);

    public Rigidbody Sphere(Vector3 at, float radius = 0.5f, float mass = 1f, string name = "Sphere", bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.angularDrag = 0;
        return rb;
    }

    public BoxCollider StaticBox(Vector3 at, Vector3 size, string name = "Box", int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    public void Dispose() => _scene.Dispose();
}

/// <summary>Counts trigger enters by the other collider's object name.</summary>
public sealed class TriggerLog : Behaviour
{
    public readonly List<string> enters = new();
    protected internal override void OnTriggerEnter(Collider other) => enters.Add(other.gameObject.name);
}
