namespace TunnelSwing.Engine.UI;

/// <summary>Base of the controls: interactable on its own and through the canvas groups above it, with a press tint.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    bool _interactable = true;
    bool _pressed;

    /// <summary>The graphic tinted while pressed or not interactable (the control's own image if not set).</summary>
    public Graphic? targetGraphic;

    /// <summary>Tint multiplied into the target graphic while pressed.</summary>
    public Color pressedTint = new(0.82f, 0.82f, 0.82f, 1f);
    /// <summary>Tint multiplied into the target graphic while not interactable.</summary>
    public Color disabledTint = new(0.75f, 0.75f, 0.75f, 0.55f);

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; RefreshTint(); }
    }

    /// <summary>True while the pointer that pressed this control is down.</summary>
    public bool isPressed => _pressed;

    /// <summary>Own flag and every canvas group above (and on) this object.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled && !g._destroyed && !g.interactable) return false;
        }
        return true;
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        RefreshTint();
    }

    protected override void OnDisable()
    {
        _pressed = false;
        RefreshTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        _pressed = true;
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        RefreshTint();
    }

    /// <summary>Applies the press or disabled tint to the target graphic.</summary>
    protected void RefreshTint()
    {
        if (targetGraphic is null) return;
        targetGraphic._tint = !_interactable ? disabledTint : _pressed ? pressedTint : Color.white;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _pressed = false;
    }
}

/// <summary>A control that reports a click: press and release on it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off control; a click flips it. Its <see cref="graphic"/> (a check mark) is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn = true;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? graphic;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (graphic is not null) graphic.enabled = value;
        if (value == _isOn) return;
        _isOn = value;
        if (notify) onValueChanged.Invoke(value);
    }

    protected override void Awake()
    {
        base.Awake();
        if (graphic is not null) graphic.enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !_isOn;
    }
}

/// <summary>
/// The screen-covering touch control: it takes every press that no other element takes (place it first under the
/// canvas, with a transparent image) and reports its press and its release.
/// </summary>
public sealed class TouchPad : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent onPress = new();
    public UiEvent onRelease = new();

    /// <summary>True between a press on the pad and its release.</summary>
    public bool isPressed { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
        if (!isActiveAndEnabled) return;
        isPressed = true;
        onPress.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!isPressed) return;
        isPressed = false;
        onRelease.Invoke();
    }

    protected override void OnDisable()
    {
        // A pad switched off mid-press still lets the game see the release.
        if (!isPressed) return;
        isPressed = false;
        onRelease.Invoke();
    }
}
