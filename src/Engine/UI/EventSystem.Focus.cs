using System.Runtime.InteropServices;

namespace TunnelSwing.Engine.UI;

/// <summary>
/// The keyboard's and the gamepad's way into the interface: a focus on one control, shown once a navigation key
/// is pressed and hidden again by the mouse. A control is anything that takes a click (a button, a toggle, a card)
/// and that a click at its centre would reach now, so the focus moves among the controls of the panel in front,
/// or of the screen when no panel covers it, and a panel's new controls join in by being there.
/// </summary>
public sealed partial class EventSystem
{
    const int HistorySize = 8;

    readonly List<Target> _targets = new(32);
    readonly GameObject?[] _history = new GameObject?[HistorySize];
    GameObject? _focused, _scrolled;

    /// <summary>Whether the focus is shown (and the keyboard and gamepad act through it).</summary>
    public bool focusVisible;

    /// <summary>What Esc or a gamepad's Start does when no panel is open to close: the game's pause menu, say. It is
    /// asked only while the game itself is in front (<see cref="GameInFront"/>); without one the game quits.</summary>
    public Action? onMenu;

    /// <summary>The focused control (the object that takes its click), or null.</summary>
    public GameObject? focused => _focused is { IsDestroyed: false } f ? f : null;

    /// <summary>Focuses a control and shows the focus.</summary>
    public void Focus(GameObject control)
    {
        focusVisible = true;
        SetFocused(control);
    }

    readonly record struct Target(GameObject Control, Rect Rect)
    {
        public Vector2 Centre => new(Rect.x + Rect.width * 0.5f, Rect.y + Rect.height * 0.5f);
    }

    void Navigate(NavigationKey key)
    {
        switch (key)
        {
            case NavigationKey.Back:
                if (BackButton.Find(Runtime.Current.Scene) is { } back) Click(back.gameObject);
                return;
            case NavigationKey.Menu:
                if (BackButton.Find(Runtime.Current.Scene) is { } close) Click(close.gameObject);
                else if (onMenu is null) Application.Quit();
                // Nothing to close and the game covered (an advert that cannot be skipped yet): nothing to do.
                else if (GameInFront())
                {
                    focusVisible = true;
                    onMenu();
                }
                return;
        }
        var current = focused;
        if (!focusVisible || current is null || !Reachable(current))
        {
            // The first key shows where the focus is; it does not act yet.
            focusVisible = true;
            CollectTargets();
            SetFocused(current is not null && Reachable(current) ? current : Default());
            return;
        }
        switch (key)
        {
            case NavigationKey.Submit: Click(current); break;
            case NavigationKey.Up: Move(current, new Vector2(0, 1)); break;
            case NavigationKey.Down: Move(current, new Vector2(0, -1)); break;
            case NavigationKey.Left: Move(current, new Vector2(-1, 0)); break;
            case NavigationKey.Right: Move(current, new Vector2(1, 0)); break;
            case NavigationKey.Next: Step(current, 1); break;
            case NavigationKey.Previous: Step(current, -1); break;
        }
    }

    // Once a frame while the focus shows: a focused control that went (its panel closed, a panel opened over it)
    // hands the focus back to the last one still there, or to the new panel in front; back in the game, it hides.
    void KeepFocus()
    {
        if (!focusVisible) return;
        var current = focused;
        if (current is not null && Reachable(current)) return;
        // Scrolled out of view by the keys: the first control of the same scroll view now in view.
        if (_scrolled is { IsDestroyed: false } holder && current is not null && FindHandler<IScrollHandler>(current) == holder)
        {
            CollectTargets();
            for (int i = 0; i < _targets.Count; i++)
                if (FindHandler<IScrollHandler>(_targets[i].Control) == holder)
                {
                    SetFocused(_targets[i].Control);
                    return;
                }
        }
        for (int i = 0; i < HistorySize; i++)
            if (_history[i] is { IsDestroyed: false } earlier && earlier != current && Reachable(earlier))
            {
                SetFocused(earlier);
                return;
            }
        if (!GameInFront())
        {
            CollectTargets();
            if (Default() is { } first)
            {
                SetFocused(first);
                return;
            }
        }
        focusVisible = false;
        _focused = null;
    }

    void SetFocused(GameObject? control)
    {
        _focused = control;
        if (control is null || _history[0] == control) return;
        int at = Array.IndexOf(_history, control);
        if (at < 0) at = HistorySize - 1;
        for (int i = at; i > 0; i--) _history[i] = _history[i - 1];
        _history[0] = control;
    }

    void ForgetFocus()
    {
        _focused = _scrolled = null;
        focusVisible = false;
        Array.Clear(_history);
        onMenu = null;
    }

    void Click(GameObject control) =>
        Send(control, "OnPointerClick", static (IPointerClickHandler h, PointerEventData e) => h.OnPointerClick(e));

    // The nearest control in the direction, weighing a step aside twice as much as a step along.
    void Move(GameObject from, Vector2 direction)
    {
        CollectTargets();
        var start = CentreOf(from);
        GameObject? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (t.Control == from) continue;
            var v = t.Centre - start;
            float along = Vector2.Dot(v, direction);
            if (along < 1f) continue;
            float aside = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            float score = along + 2 * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = t.Control;
            }
        }
        if (best is not null) SetFocused(best);
        else ScrollAlong(from, direction);
    }

    // Nothing that way in view: the scroll view holding the focus moves that way by a wheel notch, and the focus goes
    // to what comes into view (see KeepFocus).
    void ScrollAlong(GameObject from, Vector2 direction)
    {
        if (FindHandler<IScrollHandler>(from) is not { } holder) return;
        if (holder.GetComponent<ScrollRect>() is { } view && (direction.X != 0 ? !view.horizontal : !view.vertical)) return;
        _scrolled = holder;
        _data.scrollDelta = direction;
        Send(holder, "OnScroll", static (IScrollHandler h, PointerEventData e) => h.OnScroll(e));
        _data.scrollDelta = Vector2.Zero;
    }

    // Tab and Shift+Tab: the next or previous control in reading order, round the end.
    void Step(GameObject from, int by)
    {
        CollectTargets();
        if (_targets.Count == 0) return;
        int at = -1;
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i].Control == from) at = i;
        int next = at < 0 ? 0 : ((at + by) % _targets.Count + _targets.Count) % _targets.Count;
        SetFocused(_targets[next].Control);
    }

    // The first control in reading order that is not a panel's own way out.
    GameObject? Default()
    {
        for (int i = 0; i < _targets.Count; i++)
            if (!BackButton.IsCrossName(_targets[i].Control.name)) return _targets[i].Control;
        return _targets.Count > 0 ? _targets[0].Control : null;
    }

    bool Reachable(GameObject control)
    {
        if (!control.activeInHierarchy || !TakesClicks(control)) return false;
        var centre = CentreOf(control);
        return FindHandler<IPointerClickHandler>(Raycast(centre)?.gameObject) == control;
    }

    static Vector2 CentreOf(GameObject control)
    {
        var r = ((RectTransform)control.transform).screenRect;
        return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
    }

    static bool TakesClicks(GameObject go)
    {
        bool handles = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed || c is Behaviour { isActiveAndEnabled: false }) continue;
            if (c is Selectable s && !s.IsInteractable()) return false;
            if (c is IPointerClickHandler) handles = true;
        }
        return handles;
    }

    /// <summary>Every control a click could reach now, in reading order: rows from the top, each from the left.</summary>
    void CollectTargets()
    {
        _targets.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsDestroyed && c.isActiveAndEnabled) Gather(c.transform);
        }
        var span = CollectionsMarshal.AsSpan(_targets);
        span.Sort(static (a, b) => b.Rect.yMax.CompareTo(a.Rect.yMax));
        // A control whose centre lies within the height of a row's first control joins that row.
        int rowStart = 0;
        float rowBottom = span.Length > 0 ? span[0].Rect.y : 0;
        for (int i = 1; i <= span.Length; i++)
        {
            if (i < span.Length && span[i].Centre.Y >= rowBottom) continue;
            span[rowStart..i].Sort(static (a, b) => a.Rect.x.CompareTo(b.Rect.x));
            if (i < span.Length)
            {
                rowStart = i;
                rowBottom = span[i].Rect.y;
            }
        }
    }

    void Gather(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled && !g._destroyed && !g.blocksRaycasts) return;
        if (t is RectTransform rt && Reachable(go)) _targets.Add(new Target(go, rt.screenRect));
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Gather(children[i]);
    }
}
