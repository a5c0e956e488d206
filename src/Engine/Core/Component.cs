using System.Diagnostics.CodeAnalysis;

namespace TunnelSwing.Engine;

/// <summary>Something attached to a game object. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
// Copies are made field by field (<see cref="Cloner"/>): every component type keeps its fields, for the trimmer and a
// native build.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform transform => gameObject.transform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class =>
        gameObject.GetComponentsInChildren(includeInactive, results);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called on the copy right after <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/> copied and remapped its fields,
    /// before it wakes. Components holding native or per-instance state reset it here.</summary>
    protected internal virtual void OnCloned() { }

    /// <summary>Engine-side notification that the component is going away (after OnDestroy).</summary>
    internal virtual void OnRemovedInternal() { }

    /// <summary>Engine-side notification that the owning object's active-in-hierarchy state changed.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }
}
