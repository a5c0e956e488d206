using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TunnelSwing.Engine;

/// <summary>
/// A component with the usual lifecycle: Awake (first time its object is active), OnEnable, Start (before its first
/// Update), Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, trigger enter and application pause/focus.
/// A callback that throws is logged once and the behaviour disabled, unless the runtime's <see cref="FaultPolicy"/>
/// says to rethrow.
/// </summary>
// Which callbacks a type overrides is read from its methods (<see cref="CallbackTable"/>): every behaviour type keeps
// them, for the trimmer and a native build.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool _awoken, _started, _enabledCalled;
    internal List<Coroutine>? _coroutines;
    internal readonly Callbacks _callbacks;

    protected Behaviour() => _callbacks = CallbackTable.For(GetType());

    /// <summary>Whether the behaviour runs; a disabled behaviour gets no updates but keeps its coroutines.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is null || !_awoken) return;
            if (value && gameObject.activeInHierarchy) CallOnEnable();
            else if (!value && _enabledCalled) CallOnDisable();
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject is not null && _gameObject.activeInHierarchy && !_destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    // Each call from the engine goes through one of these, so a fault in any callback follows the runtime's FaultPolicy.
    internal void CallAwake()
    {
        _awoken = true;
        try { Awake(); }
        catch (Exception e) when (Faults.Contained) { Faults.Contain(this, nameof(Awake), e); }
    }

    internal void CallStart()
    {
        _started = true;
        try { Start(); }
        catch (Exception e) when (Faults.Contained) { Faults.Contain(this, nameof(Start), e); }
    }

    // The per-frame three run in the scene's loops, which contain a fault around the whole loop rather than each call.
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallOnDestroy()
    {
        try { OnDestroy(); }
        catch (Exception e) when (Faults.Contained) { Faults.Contain(this, nameof(OnDestroy), e); }
    }

    internal void CallOnEnable()
    {
        // A behaviour not started yet is due to start from now: the scene's loops look for it.
        if (!_started && _gameObject?._scene is { } scene) scene._enablesBeforeStart++;
        if (_enabledCalled) return;
        _enabledCalled = true;
        try { OnEnable(); }
        catch (Exception e) when (Faults.Contained)
        {
            // An OnEnable that did not finish is not paired with an OnDisable.
            _enabledCalled = false;
            Faults.Contain(this, nameof(OnEnable), e);
        }
    }

    internal void CallOnDisable()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        try { OnDisable(); }
        catch (Exception e) when (Faults.Contained) { Faults.Contain(this, nameof(OnDisable), e); }
    }

    internal void CallOnTriggerEnter(Collider other)
    {
        try { OnTriggerEnter(other); }
        catch (Exception e) when (Faults.Contained) { Faults.Contain(this, nameof(OnTriggerEnter), e); }
    }

    internal void CallOnApplicationPause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception e) when (Faults.Contained) { Faults.Contain(this, nameof(OnApplicationPause), e); }
    }

    internal void CallOnApplicationFocus(bool focused)
    {
        try { OnApplicationFocus(focused); }
        catch (Exception e) when (Faults.Contained) { Faults.Contain(this, nameof(OnApplicationFocus), e); }
    }

    /// <summary>A faulted behaviour gets no more callbacks until something enables it again.</summary>
    internal void DisableAfterFault() => enabled = false;

    /// <summary>Starts a routine owned by this behaviour. Its first step runs inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine);
        if (!(_gameObject?.activeInHierarchy ?? false) || _destroyed)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            co.Finish();
            return co;
        }
        (_coroutines ??= new List<Coroutine>(4)).Add(co);
        Runtime.Current.Scene.Coroutines.Add(co);
        co.Step(Runtime.Current.Time.frameCount);
        return co;
    }

    /// <summary>Stops a routine started by this behaviour; a finished or foreign handle is ignored.</summary>
    public void StopCoroutine(Coroutine? handle)
    {
        if (handle is null || handle.Owner != this) return;
        handle.Finish();
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllCoroutines()
    {
        if (_coroutines is null) return;
        for (int i = _coroutines.Count - 1; i >= 0; i--)
            if (i < _coroutines.Count) _coroutines[i].Finish();
        _coroutines.Clear();
    }

    protected internal override void OnCloned()
    {
        _awoken = _started = _enabledCalled = false;
        _coroutines = null;
    }

    internal void ForgetCoroutine(Coroutine c) => _coroutines?.Remove(c);
}

/// <summary>Which lifecycle methods a behaviour type overrides, found once per type.</summary>
[Flags]
enum Callbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
}

static class CallbackTable
{
    static readonly ConcurrentDictionary<Type, Callbacks> Table = new();

    const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    public static Callbacks For([DynamicallyAccessedMembers(Methods)] Type type)
    {
        if (Table.TryGetValue(type, out var flags)) return flags;
        if (Overrides(type, "Update")) flags |= Callbacks.Update;
        if (Overrides(type, "LateUpdate")) flags |= Callbacks.LateUpdate;
        if (Overrides(type, "FixedUpdate")) flags |= Callbacks.FixedUpdate;
        if (Overrides(type, "Start")) flags |= Callbacks.Start;
        return Table.GetOrAdd(type, flags);
    }

    static bool Overrides([DynamicallyAccessedMembers(Methods)] Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
