namespace TunnelSwing.Engine;

/// <summary>A named node of the scene: active flag, layer, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    string _name;
    bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal readonly List<Component> _components = new(4);
    internal Scene? _scene;

    /// <summary>Creates an object at the root of the active scene, active, on layer 0.</summary>
    public GameObject(string name = "GameObject") : this(name, (Func<GameObject, Transform>?)null) { }

    /// <summary>Creates an object with a transform of a chosen kind (for example a UI rect transform).</summary>
    public GameObject(string name, Func<GameObject, Transform>? makeTransform)
    {
        _name = name;
        transform = makeTransform?.Invoke(this) ?? new Transform(this);
        transform._gameObject = this;
        _components.Add(transform);
        Runtime.Current.Scene.AddRoot(this);
    }

    GameObject(string name, GameObject source)
    {
        _name = name;
        _activeSelf = source._activeSelf;
        layer = source.layer;
        tag = source.tag;
        transform = source.transform.CloneFor(this);
        _components.Add(transform);
        _scene = Runtime.Current.Scene;
    }

    /// <summary>A copy shell for the cloner: same settings and transform values, not yet in the hierarchy.</summary>
    internal static GameObject CreateDetached(string name, GameObject source) => new(name, source);

    /// <summary>Puts a finished copy into the scene and wakes it like any object that becomes active.</summary>
    internal void ActivateCopy()
    {
        var scene = Runtime.Current.Scene;
        if (transform._parent is null) scene.AddRootInactive(this);
        scene.RefreshActive(this);
    }

    public override string name { get => _name; set => _name = value; }

    /// <summary>The object's transform; always its first component.</summary>
    public Transform transform { get; private set; }

    /// <summary>Physics and render layer, 0 to 31.</summary>
    public int layer { get; set; }

    public string tag { get; set; } = "Untagged";

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    public Scene scene => _scene ?? throw new InvalidOperationException("object is not in a scene");

    /// <summary>Switches the object on or off; children follow through activeInHierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        _scene?.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches a component made elsewhere (used by the cloner and by code that needs constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    void Attach(Component c)
    {
        if (c._gameObject is not null) throw new InvalidOperationException("component is already attached");
        c._gameObject = this;
        _components.Add(c);
        _scene?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) results.Add(t);
    }

    /// <summary>First component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of type T on this object and below it, depth first, appended to results.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in transform._children)
            child.gameObject.GetComponentsInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>The components in attachment order (the transform first).</summary>
    public IReadOnlyList<Component> components => _components;
}
