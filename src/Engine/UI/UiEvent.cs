using System.Reflection;

namespace TunnelSwing.Engine.UI;

/// <summary>
/// A control's event (a click, say). Listeners that are methods of engine objects (components) follow
/// <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>: a copied control calls the copies of components
/// that were copied with it. Lambdas are shared as they are.
/// </summary>
public sealed class UiEvent : IInstanceCopy
{
    readonly List<Action> _listeners = new(2);

    public void AddListener(Action call) => _listeners.Add(call);
    public void RemoveListener(Action call) => _listeners.Remove(call);

    /// <summary>Calls the listeners in the order they were added.</summary>
    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    object IInstanceCopy.CopyForInstance(Func<EngineObject, EngineObject> remap)
    {
        var copy = new UiEvent();
        foreach (var l in _listeners) copy._listeners.Add(UiEventRebind.Rebind(l, remap));
        return copy;
    }
}

/// <summary>An event with a value (a toggle's new state, a scroll position).</summary>
public sealed class UiEvent<T> : IInstanceCopy
{
    readonly List<Action<T>> _listeners = new(2);

    public void AddListener(Action<T> call) => _listeners.Add(call);
    public void RemoveListener(Action<T> call) => _listeners.Remove(call);

    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](value);
    }

    object IInstanceCopy.CopyForInstance(Func<EngineObject, EngineObject> remap)
    {
        var copy = new UiEvent<T>();
        foreach (var l in _listeners) copy._listeners.Add(UiEventRebind.Rebind(l, remap));
        return copy;
    }
}

static class UiEventRebind
{
    public static TDelegate Rebind<TDelegate>(TDelegate call, Func<EngineObject, EngineObject> remap) where TDelegate : Delegate
    {
        if (call.Target is not EngineObject target) return call;
        var mapped = remap(target);
        if (ReferenceEquals(mapped, target)) return call;
        return (TDelegate)call.Method.CreateDelegate(typeof(TDelegate), mapped);
    }
}

/// <summary>The state of the one pointer, handed to the handlers; reused, so keep no reference to it.</summary>
public sealed class PointerEventData
{
    /// <summary>Current position, pixels from the bottom-left.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous event, pixels.</summary>
    public Vector2 delta;
    /// <summary>Where the press started, pixels.</summary>
    public Vector2 pressPosition;
    /// <summary>The object that took the press (its handler), or null.</summary>
    public GameObject? pointerPress;
    /// <summary>The object that takes the drag, or null.</summary>
    public GameObject? pointerDrag;
    /// <summary>The topmost element hit by the press.</summary>
    public GameObject? pointerPressRaycast;
    public bool dragging;
    /// <summary>False once a drag has started on something else than the pressed control: no click then.</summary>
    public bool eligibleForClick;
    /// <summary>The wheel's turn of the current scroll, notches (y positive away from the user).</summary>
    public Vector2 scrollDelta;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
