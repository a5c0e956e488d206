using System.Runtime.CompilerServices;

namespace TunnelSwing.Engine;

/// <summary>
/// The loaded scene: its root objects in order, the behaviours that get callbacks, the running routines, the
/// scene systems (physics, UI) and the destruction queue. One frame: input, fixed steps, Update, routines,
/// LateUpdate, destruction, end-of-frame systems.
/// </summary>
public sealed class Scene
{
    readonly Runtime _runtime;
    readonly List<GameObject> _roots = new();
    // Every behaviour with Update, LateUpdate, FixedUpdate or Start, in the order they woke; those of them with each
    // per-frame callback, in the same order; and those not started yet.
    readonly List<Behaviour> _behaviours = new();
    readonly List<Behaviour> _updates = new(), _lateUpdates = new(), _fixedUpdates = new(), _unstarted = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<ISceneSystem> _systems = new();
    readonly List<Coroutine> _coroutines = new();
    bool _building, _unloaded, _behavioursDestroyed;
    float _fixedAccumulator;

    /// <summary>Game time not yet stepped by physics, under one fixed step between frames. Where the next physics
    /// step falls within the frames; a replay sets it to where its recording started.</summary>
    public float fixedAccumulator
    {
        get => _fixedAccumulator;
        set => _fixedAccumulator = value;
    }

    // The behaviour whose Update, LateUpdate or FixedUpdate runs now, for the fault handler: its index in the list
    // the loop walks.
    int _running;
    // Counts OnEnable calls of behaviours not started yet: one may then be due to start in the middle of a loop.
    internal int _enablesBeforeStart;

    internal Scene(Runtime runtime, string name)
    {
        _runtime = runtime;
        this.name = name;
        logStart = runtime.Log.TotalCount;
    }

    public string name { get; }

    /// <summary>The log's line count when the scene began loading: lines from there on were written in this scene.</summary>
    public long logStart { get; }

    public RenderSettings RenderSettings { get; } = new();

    /// <summary>The scene's layer names; each scene has its own, so reloads and games on other threads keep theirs.</summary>
    public LayerNames layers { get; } = new();

    internal List<Coroutine> Coroutines => _coroutines;

    /// <summary>The root objects in their order.</summary>
    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots;


    /// <summary>Runs the scene's build function, then wakes every active object in hierarchy order.</summary>
    internal void Build(Action<Scene> build)
    {
        _building = true;
        try { build(this); }
        finally { _building = false; }
        var snapshot = _roots.ToArray();
        foreach (var root in snapshot) WakeTree(root);
    }

    // --- systems ---------------------------------------------------------------------------------------

    /// <summary>The scene's system of type T, created on first use.</summary>
    public T GetSystem<T>() where T : class, ISceneSystem, new()
    {
        foreach (var s in _systems) if (s is T t) return t;
        var made = new T();
        AddSystem(made);
        return made;
    }

    public T? FindSystem<T>() where T : class, ISceneSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public void AddSystem(ISceneSystem system)
    {
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    // --- hierarchy -------------------------------------------------------------------------------------

    internal void AddRoot(GameObject go)
    {
        go._scene = this;
        if (!_roots.Contains(go)) _roots.Add(go);
        if (go.transform._parent is null) go._activeInHierarchy = go.activeSelf;
    }

    internal void AddRootInactive(GameObject go)
    {
        go._scene = this;
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    /// <summary>Recomputes activeInHierarchy below go and sends Awake/OnEnable/OnDisable as it changes.</summary>
    internal void RefreshActive(GameObject go)
    {
        var parent = go.transform._parent;
        bool parentActive = parent is null || parent.gameObject._activeInHierarchy;
        Propagate(go, parentActive && go.activeSelf);
    }

    void Propagate(GameObject go, bool active)
    {
        if (go._destroyed) return;
        bool was = go._activeInHierarchy;
        go._activeInHierarchy = active;
        if (was != active && !_building)
        {
            if (active) Wake(go);
            else Sleep(go);
        }
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            Propagate(child, active && child.activeSelf);
        }
    }

    void WakeTree(GameObject go)
    {
        if (!go._activeInHierarchy || go._destroyed) return;
        Wake(go);
        var children = go.transform._children.ToArray();
        foreach (var c in children) WakeTree(c.gameObject);
    }

    void Wake(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.OnHierarchyActiveChanged(true);
            if (c is Behaviour b) WakeBehaviour(b);
            if (!go._activeInHierarchy) return;
        }
    }

    void WakeBehaviour(Behaviour b)
    {
        if (b._destroyed || b._gameObject is null || !b.gameObject._activeInHierarchy) return;
        if (!b._awoken)
        {
            var callbacks = b._callbacks;
            if ((callbacks & (Callbacks.Update | Callbacks.LateUpdate | Callbacks.FixedUpdate | Callbacks.Start)) != 0)
            {
                _behaviours.Add(b);
                if ((callbacks & Callbacks.Update) != 0) _updates.Add(b);
                if ((callbacks & Callbacks.LateUpdate) != 0) _lateUpdates.Add(b);
                if ((callbacks & Callbacks.FixedUpdate) != 0) _fixedUpdates.Add(b);
                _unstarted.Add(b);
            }
            b.CallAwake();
        }
        if (b.enabled && b.gameObject._activeInHierarchy && !b._destroyed) b.CallOnEnable();
    }

    void Sleep(GameObject go)
    {
        foreach (var c in go._components)
        {
            c.OnHierarchyActiveChanged(false);
            if (c is Behaviour b && b._awoken)
            {
                b.CallOnDisable();
                b.StopAllCoroutines();
            }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (_building || !c.gameObject._activeInHierarchy) return;
        c.OnHierarchyActiveChanged(true);
        if (c is Behaviour b) WakeBehaviour(b);
    }

    // --- finding ---------------------------------------------------------------------------------------

    /// <summary>The first component of type T on an active object, roots in order, depth first.</summary>
    internal T? FindFirst<T>() where T : Component
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive: false);
            if (found is not null) return found;
        }
        return null;
    }

    // --- destruction -----------------------------------------------------------------------------------

    internal void RequestDestroy(EngineObject o)
    {
        if (_runtime.Scene != this || _unloaded) { DestroyNow(o); return; }
        if (!_destroyQueue.Contains(o)) _destroyQueue.Add(o);
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o._destroyed) return;
        switch (o)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyObject(GameObject go)
    {
        if (go._destroyed) return;
        // Children first, so each sees its parent still alive in OnDestroy.
        var children = go.transform._children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyObject(children[i].gameObject);
        for (int i = go._components.Count - 1; i >= 1; i--) EndComponent(go._components[i]);
        go._components[0]._destroyed = true;
        go._destroyed = true;
        go._activeInHierarchy = false;
        var parent = go.transform._parent;
        if (parent is not null) parent._children.Remove(go.transform);
        else _roots.Remove(go);
    }

    void DestroyComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("a transform goes only with its object");
        EndComponent(c);
        c.gameObject._components.Remove(c);
    }

    void EndComponent(Component c)
    {
        if (c._destroyed) return;
        if (c is Behaviour b)
        {
            _behavioursDestroyed = true;
            if (b._awoken)
            {
                b.CallOnDisable();
                b.StopAllCoroutines();
                b.CallOnDestroy();
            }
        }
        c.OnRemovedInternal();
        c._destroyed = true;
    }

    /// <summary>Destroys everything; used by scene changes and disposal.</summary>
    internal void Unload()
    {
        if (_unloaded) return;
        _unloaded = true;
        // OnDestroy may make new objects; they go with the scene too, so nothing of it outlives the unload.
        for (int round = 0; _roots.Count > 0 && round < 64; round++)
        {
            var roots = _roots.ToArray();
            foreach (var r in roots) DestroyObject(r);
        }
        foreach (var s in _systems) s.Unload();
        _systems.Clear();
        _behaviours.Clear();
        _updates.Clear();
        _lateUpdates.Clear();
        _fixedUpdates.Clear();
        _unstarted.Clear();
        _coroutines.Clear();
        _destroyQueue.Clear();
    }

    // --- frame -----------------------------------------------------------------------------------------

    internal void RunFrame()
    {
        var time = _runtime.Time;
        var systems = _systems;
        for (int i = 0; i < systems.Count; i++) systems[i].BeginFrame();

        // The behaviours not started yet are those of the whole list, in its order, that this loop could start.
        var unstarted = _unstarted;
        int count = unstarted.Count;
        for (int i = 0; i < count; i++)
        {
            var b = unstarted[i];
            if (!b._started && b.isActiveAndEnabled) b.CallStart();
        }
        if (count > 0) unstarted.RemoveAll(static b => b._started || b._destroyed);

        _fixedAccumulator += time.deltaTime;
        int steps = 0;
        float fdt = time.fixedDeltaTime;
        while (_fixedAccumulator >= fdt && steps < time.maxFixedStepsPerFrame)
        {
            RunBehaviours(Callbacks.FixedUpdate);
            for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(fdt);
            _fixedAccumulator -= fdt;
            steps++;
        }
        // After a stall, drop what the step cap could not catch up on.
        if (_fixedAccumulator >= fdt) _fixedAccumulator %= fdt;
        float alpha = fdt > 0 ? _fixedAccumulator / fdt : 0;
        for (int i = 0; i < systems.Count; i++) systems[i].AfterFixedSteps(alpha);

        RunBehaviours(Callbacks.Update);

        int frame = time.frameCount;
        float dt = time.deltaTime;
        int coCount = _coroutines.Count;
        for (int i = 0; i < coCount; i++)
        {
            var co = _coroutines[i];
            if (!co.IsDone) co.Resume(frame, dt);
        }
        _coroutines.RemoveAll(static c => c.IsDone);

        RunBehaviours(Callbacks.LateUpdate);

        FlushDestroyQueue();
        for (int i = 0; i < systems.Count; i++) systems[i].EndFrame();
    }

    /// <summary>
    /// Sends one of Update, LateUpdate or FixedUpdate to every behaviour that has it, in order (Start first where it
    /// is due, except in physics steps). A fault is contained here, around the whole loop, which then goes on with the
    /// next behaviour: the steady frame pays nothing for the containment.
    /// </summary>
    /// <remarks>
    /// The loop walks only the behaviours with this callback while no behaviour is due to start; when one is (it was
    /// enabled or its object activated, in this frame or in a callback of this loop), the walk of every behaviour
    /// takes over from there, so that each Start comes at the same place as in a walk of them all.
    /// </remarks>
    void RunBehaviours(Callbacks phase)
    {
        var list = phase == Callbacks.Update ? _updates : phase == Callbacks.LateUpdate ? _lateUpdates : _fixedUpdates;
        int count = _behaviours.Count, listCount = list.Count, from = 0;
        bool each = phase != Callbacks.FixedUpdate && StartDue();
        while (true)
        {
            try
            {
                if (!each)
                {
                    from = RunListFrom(phase, list, from, listCount);
                    if (from < 0) return;
                    each = true;
                }
                RunBehavioursFrom(phase, from, count);
                return;
            }
            catch (Exception e) when (Faults.Contained)
            {
                var faulted = each ? _behaviours[_running] : list[_running];
                Faults.Contain(faulted, phase.ToString(), e);
                // Disabling it may have enabled others: the walk of every behaviour goes on after it.
                from = _behaviours.IndexOf(faulted) + 1;
                each = true;
            }
        }
    }

    /// <summary>Whether a behaviour of the frame's loops is active and enabled but not started.</summary>
    bool StartDue()
    {
        var unstarted = _unstarted;
        for (int i = 0; i < unstarted.Count; i++)
        {
            var b = unstarted[i];
            if (!b._started && b.isActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>
    /// Sends the callback to the behaviours of its list from index from; -1 when all had it, otherwise the index in
    /// the list of every behaviour where a walk of them all must go on (a behaviour may have become due to start).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    int RunListFrom(Callbacks phase, List<Behaviour> list, int from, int count)
    {
        int enables = _enablesBeforeStart;
        for (int i = from; i < count; i++)
        {
            var b = list[i];
            if (!b.isActiveAndEnabled) continue;
            if (phase == Callbacks.FixedUpdate)
            {
                _running = i;
                b.CallFixedUpdate();
                continue;
            }
            if (!b._started) return _behaviours.IndexOf(b);
            _running = i;
            if (phase == Callbacks.Update) b.CallUpdate();
            else b.CallLateUpdate();
            if (_enablesBeforeStart != enables) return _behaviours.IndexOf(b) + 1;
        }
        return -1;
    }

    // Out of line: a loop inside a protected region would keep its variables in memory rather than in registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void RunBehavioursFrom(Callbacks phase, int from, int count)
    {
        var list = _behaviours;
        for (int i = from; i < count; i++)
        {
            var b = list[i];
            if (!b.isActiveAndEnabled) continue;
            if (phase != Callbacks.FixedUpdate && !b._started) b.CallStart();
            if ((b._callbacks & phase) == 0 || !b.isActiveAndEnabled) continue;
            _running = i;
            if (phase == Callbacks.Update) b.CallUpdate();
            else if (phase == Callbacks.LateUpdate) b.CallLateUpdate();
            else b.CallFixedUpdate();
        }
    }

    void FlushDestroyQueue()
    {
        // Destroying can queue more; take them in rounds.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        if (_behavioursDestroyed)
        {
            _behavioursDestroyed = false;
            _behaviours.RemoveAll(static b => b._destroyed);
            _updates.RemoveAll(static b => b._destroyed);
            _lateUpdates.RemoveAll(static b => b._destroyed);
            _fixedUpdates.RemoveAll(static b => b._destroyed);
            _unstarted.RemoveAll(static b => b._destroyed);
        }
    }

    /// <summary>Sends to every active, enabled behaviour in hierarchy order (rare events: pause, focus).</summary>
    internal void Broadcast(Action<Behaviour> send)
    {
        var all = new List<Behaviour>();
        foreach (var root in _roots) root.GetComponentsInChildren(false, all);
        foreach (var b in all) if (b.isActiveAndEnabled) send(b);
    }
}
