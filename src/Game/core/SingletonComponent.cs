namespace TunnelSwing.Game;

/// <summary>A component with a run-once initialisation.</summary>
public interface IHasOneceInitialize
{
    /// <summary>True once the run-once initialisation has started.</summary>
    bool OnceInitialized { get; set; }

    /// <summary>Runs the initialisation unless it has run already.</summary>
    void OnceInitialize();
}

/// <summary>
/// Base of the one-per-scene components. <see cref="ins"/> finds the scene's component of type T on demand and
/// initialises it on first access or when it wakes, whichever comes first. The cache is per thread, so games
/// running on different threads (tests) each see their own scene.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour, IHasOneceInitialize where T : SingletonComponent<T>
{
    [ThreadStatic] static T? instance;

    public virtual bool OnceInitialized { get; set; }

    /// <summary>The scene's shared instance of T, found and initialised on demand; null (with a warning) if none.</summary>
    public static T? ins
    {
        get
        {
            var cached = instance;
            if (!IsLive(cached))
            {
                cached = FindFirstObjectByType<T>();
                if (cached is null)
                {
                    foreach (var root in Runtime.Current.Scene.GetRootGameObjects())
                    {
                        var found = root.GetComponentInChildren<T>(includeInactive: true);
                        if (found is not null) cached = found;
                    }
                    if (cached is null) Debug.LogWarning(typeof(T).Name + "is nothing");
                }
                instance = cached;
                if (cached is not null) cached.OnceInitialized = false;
            }
            if (cached is not null && !cached.OnceInitialized) cached.OnceInitialize();
            return cached;
        }
    }

    // Unloading a scene destroys every object in it, so a live component is always in the running scene.
    static bool IsLive(T? c) => c is not null && !c.IsDestroyed;

    public virtual void OnceInitialize()
    {
        if (OnceInitialized) return;
        OnceInitialized = true;
        Initialize();
    }

    /// <summary>The component's own set-up; runs once.</summary>
    public virtual void Initialize() { }

    /// <summary>True when this is the shared instance; otherwise removes this component (not its object).</summary>
    public bool CheckInstance()
    {
        if (ins == this) return true;
        Destroy(this);
        return false;
    }

    /// <summary>Waking initialises the shared instance, which need not be this one.</summary>
    protected override void Awake() => ins?.OnceInitialize();
}
