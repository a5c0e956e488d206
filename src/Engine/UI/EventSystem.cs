namespace TunnelSwing.Engine.UI;

/// <summary>
/// Hands the screen's presses to the interface, at the start of each frame. A press goes to the topmost element
/// under the pointer that is a raycast target (hierarchy order is draw order, so the last drawn wins); elements
/// under a canvas group that does not block raycasts are passed over. The press, its release, a click and drags go
/// to the nearest object at or above the hit element that handles them; every handler component on that object
/// gets them. A wheel turn goes to the nearest scroll handler under the pointer. The release goes to the object that took the press, wherever the pointer is then.
/// A press for the game passes through the controls: it goes to what lies under the screen's centre once every
/// control is taken away (the touch pad, or a panel's back that swallows it). The keyboard and the gamepad reach
/// the controls through the focus instead (see EventSystem.Focus.cs).
/// </summary>
public sealed partial class EventSystem : ISceneSystem
{
    readonly List<Canvas> _canvases = new(2);
    readonly PointerEventData _data = new();
    bool _pressed;

    /// <summary>Pixels the pointer must move from the press before a drag starts.</summary>
    public float dragThreshold = 10f;

    public int Order => -100;

    /// <summary>The canvases in draw order (ascending sorting order).</summary>
    public IReadOnlyList<Canvas> canvases => _canvases;

    /// <summary>The pointer state of the current or last press.</summary>
    public PointerEventData pointer => _data;

    /// <summary>The scene's event system, made on first use.</summary>
    public static EventSystem Of(Scene scene) => scene.GetSystem<EventSystem>();

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        // Stable insertion keeps equal sorting orders in creation order.
        for (int i = _canvases.Count - 1; i > 0 && _canvases[i - 1].sortingOrder > _canvases[i].sortingOrder; i--)
            (_canvases[i - 1], _canvases[i]) = (_canvases[i], _canvases[i - 1]);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    public void BeginFrame()
    {
        LayoutCanvases();
        var runtime = Runtime.Current;
        var events = runtime.Pointer.Drain();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // The mouse is back in the player's hand: the keyboard's focus steps aside.
            if (!e.ForGame && e.Phase is PointerPhase.Down or PointerPhase.Move) focusVisible = false;
            switch (e.Phase)
            {
                case PointerPhase.Down: Press(e.Position, e.ForGame); break;
                case PointerPhase.Up: Release(e.Position); break;
                case PointerPhase.Scroll: Scroll(e.Position, e.ScrollDelta); break;
                default: Move(e.Position); break;
            }
        }
        var keys = runtime.Navigation.Drain();
        for (int i = 0; i < keys.Count; i++) Navigate(keys[i]);
    }

    public void EndFrame()
    {
        LayoutCanvases();
        KeepFocus();
        // The draw lists are for drawing; presses find their targets by walking the canvases.
        if (!Runtime.Current.watched) return;
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].RebuildDrawList();
    }

    public void Unload()
    {
        _canvases.Clear();
        _pressed = false;
        ForgetFocus();
    }

    void LayoutCanvases()
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            if (_canvases[i].IsDestroyed) { _canvases.RemoveAt(i); continue; }
            _canvases[i].UpdateLayout();
        }
    }

    /// <summary>The topmost raycast target under a screen point (pixels), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            Graphic? hit = null;
            Walk(c.transform, screenPoint, ref hit);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>What a press for the game reaches: the topmost raycast target under the screen's centre that is not
    /// part of a control (a button, a toggle, a scroll view), or null.</summary>
    public Graphic? RaycastForGame()
    {
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            Graphic? hit = null;
            Walk(c.transform, centre, ref hit, skipControls: true);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Whether the game itself is in front: a press for it would reach the screen's touch pad, no panel
    /// covering it.</summary>
    public bool GameInFront() =>
        RaycastForGame() is { } hit && FindHandler<IPointerDownHandler>(hit.gameObject)?.GetComponent<TouchPad>() is not null;

    // Controls are what the pointer clicks, drags or scrolls.
    static bool IsControl(GameObject go) =>
        FindHandler<IPointerClickHandler>(go) is not null || FindHandler<IDragHandler>(go) is not null || FindHandler<IScrollHandler>(go) is not null;

    static void Walk(Transform t, Vector2 p, ref Graphic? hit, bool skipControls = false)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (c is CanvasGroup g && g.enabled && !g.blocksRaycasts) return;
            if (c is RectMask m && m.enabled && !((RectTransform)t).ContainsScreenPoint(p)) return;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && !gr._destroyed && gr.enabled && gr.raycastTarget && gr.rectTransform.ContainsScreenPoint(p)
                && !(skipControls && IsControl(go)))
                hit = gr;
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], p, ref hit, skipControls);
    }

    /// <summary>The nearest object at or above go with an active component of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is not Behaviour { isActiveAndEnabled: false } && !comps[i]._destroyed) return true;
        return false;
    }

    void Press(Vector2 at, bool forGame = false)
    {
        if (_pressed) Release(_data.position);
        _pressed = true;
        var d = _data;
        d.position = at;
        d.pressPosition = at;
        d.delta = Vector2.Zero;
        d.dragging = false;
        // A press for the game clicks nothing and drags nothing.
        d.eligibleForClick = !forGame;
        var hit = (forGame ? RaycastForGame() : Raycast(at))?.gameObject;
        d.pointerPressRaycast = hit;
        d.pointerPress = FindHandler<IPointerDownHandler>(hit) ?? (forGame ? null : FindHandler<IPointerClickHandler>(hit));
        d.pointerDrag = forGame ? null : FindHandler<IDragHandler>(hit);
        if (d.pointerPress is { } press) Send(press, "OnPointerDown", static (IPointerDownHandler h, PointerEventData e) => h.OnPointerDown(e));
        if (d.pointerDrag is { } drag)
            Send(drag, "OnInitializePotentialDrag", static (IInitializePotentialDragHandler h, PointerEventData e) => h.OnInitializePotentialDrag(e));
    }

    void Move(Vector2 at)
    {
        var d = _data;
        d.delta = at - d.position;
        d.position = at;
        if (!_pressed) return;
        if (d.pointerDrag is { } drag && !d.dragging && Vector2.Distance(at, d.pressPosition) >= dragThreshold)
        {
            d.dragging = true;
            Send(drag, "OnBeginDrag", static (IBeginDragHandler h, PointerEventData e) => h.OnBeginDrag(e));
            // A drag on something else than the pressed control cancels its press and click.
            if (d.pointerPress is { } press && press != drag)
            {
                Send(press, "OnPointerUp", static (IPointerUpHandler h, PointerEventData e) => h.OnPointerUp(e));
                d.pointerPress = null;
            }
            d.eligibleForClick = d.pointerPress is not null;
        }
        if (d.dragging && d.pointerDrag is { } dragging) Send(dragging, "OnDrag", static (IDragHandler h, PointerEventData e) => h.OnDrag(e));
    }

    void Release(Vector2 at)
    {
        if (!_pressed) return;
        _pressed = false;
        var d = _data;
        d.delta = at - d.position;
        d.position = at;
        var press = d.pointerPress;
        if (press is not null)
        {
            Send(press, "OnPointerUp", static (IPointerUpHandler h, PointerEventData e) => h.OnPointerUp(e));
            if (d.eligibleForClick && FindHandler<IPointerClickHandler>(Raycast(at)?.gameObject) == press)
                Send(press, "OnPointerClick", static (IPointerClickHandler h, PointerEventData e) => h.OnPointerClick(e));
        }
        if (d.dragging && d.pointerDrag is { } drag) Send(drag, "OnEndDrag", static (IEndDragHandler h, PointerEventData e) => h.OnEndDrag(e));
        d.dragging = false;
        d.pointerPress = null;
        d.pointerDrag = null;
    }

    // The wheel goes to what lies under the pointer, pressed or not; the press under way keeps its state.
    void Scroll(Vector2 at, Vector2 delta)
    {
        var target = FindHandler<IScrollHandler>(Raycast(at)?.gameObject);
        if (target is null) return;
        _data.scrollDelta = delta;
        Send(target, "OnScroll", static (IScrollHandler h, PointerEventData e) => h.OnScroll(e));
        _data.scrollDelta = Vector2.Zero;
    }

    // A handler is a component callback like any other: a fault in it follows the runtime's FaultPolicy.
    void Send<T>(GameObject target, string callback, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed) return;
        var comps = target._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || c._destroyed || c is Behaviour { isActiveAndEnabled: false }) continue;
            try { call(h, _data); }
            catch (Exception e) when (Faults.Contained) { Faults.Contain(c, callback, e); }
        }
    }
}
