namespace TunnelSwing.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so game code can test
/// `if (x == null)` or `if (x)` the way it would on a live engine object.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;

    /// <summary>A copy of this object's fields, as they are (the copier's first step).</summary>
    internal EngineObject CopyFields() => (EngineObject)MemberwiseClone();

    /// <summary>True once the object's destruction has taken effect.</summary>
    public bool IsDestroyed => _destroyed;

    public abstract string name { get; set; }

    /// <summary>True when the reference is set and its object is not destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o._destroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aliveA = IsAlive(a), aliveB = IsAlive(b);
        if (!aliveA || !aliveB) return aliveA == aliveB;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive(this);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => name;

    /// <summary>Destroys an object or component at the end of the current frame (or at once outside a frame).</summary>
    public static void Destroy(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        Runtime.Current.Scene.RequestDestroy(o!);
    }

    /// <summary>Destroys an object or component at once.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        Runtime.Current.Scene.DestroyNow(o!);
    }

    /// <summary>Copies an object tree; references inside the tree are remapped to the copies.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>Copies an object tree under parent and places its root at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Cloner.Instantiate(original, parent, false, position, rotation);
        return copy;
    }

    /// <summary>The first component of type T on an active object (and enabled, for behaviours) in the active scene.</summary>
    public static T? FindFirstObjectByType<T>() where T : Component => Runtime.Current.Scene.FindFirst<T>();
}
