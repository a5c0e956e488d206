namespace TunnelSwing.Engine.UI;

/// <summary>Sent at a press to the control that would take a drag started by it (a scroll view stops coasting).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/> along the allowed axes; after
/// release it coasts with <see cref="velocity"/> that decays by <see cref="decelerationRate"/> per second, and an
/// elastic view springs back inside its bounds. Other components on the same object get the press and drag events
/// too (snapping, say). Positions and velocity are in the content's parent units (reference units).
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>Seconds an elastic view takes, roughly, to spring back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Content units one notch of the mouse wheel moves the content.</summary>
    public float scrollSensitivity = 60f;

    /// <summary>Content units per second; written by the view while dragged and coasting, and by anyone who steers it.</summary>
    public Vector2 velocity;

    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public UiEvent<Vector2> onValueChanged = new();

    bool _dragging;
    Vector2 _pointerStartLocal, _contentStart, _prevPosition;
    bool _hasPrev;

    RectTransform View => viewport ?? (RectTransform)transform;

    /// <summary>Horizontal position: 0 shows the left end of the content, 1 the right end.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>Vertical position: 0 shows the bottom of the content, 1 the top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || content is null) return;
        _dragging = true;
        // From the press point, so the content stays under the finger despite the drag threshold.
        _pointerStartLocal = View.ScreenToLocalPoint(e.pressPosition);
        _contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content is null) return;
        var delta = View.ScreenToLocalPoint(e.position) - _pointerStartLocal;
        var position = _contentStart + delta;
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == ScrollMovement.Elastic)
        {
            var viewSize = ViewBounds().size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>The wheel moves the content at once, within its bounds: turning it away from the user shows what lies
    /// above; on a view that only scrolls sideways, turning it towards the user shows what lies to the right.</summary>
    public void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled || content is null || _dragging) return;
        var d = e.scrollDelta;
        // How far the visible window moves (x right, y up); the content moves the other way.
        var view = horizontal && !vertical ? new Vector2(d.X != 0 ? d.X : -d.Y, 0) : d;
        var position = content.anchoredPosition - view * scrollSensitivity;
        if (movementType != ScrollMovement.Unrestricted)
            position += CalculateOffset(position - content.anchoredPosition);
        velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected override void OnDisable()
    {
        _dragging = false;
        velocity = Vector2.Zero;
        _hasPrev = false;
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                // Within a unit of rest the spring snaps, so a settled view reports zero velocity.
                if (movementType == ScrollMovement.Elastic && o != 0 && MathF.Abs(o) < 1 && MathF.Abs(v) < 1)
                {
                    p += o;
                    v = 0;
                }
                else if (movementType == ScrollMovement.Elastic && o != 0)
                    p = SmoothDamp(p, p + o, ref v, elasticity, dt);
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { velocity.X = v; position.X = p; }
                else { velocity.Y = v; position.Y = p; }
            }
            if (movementType == ScrollMovement.Clamped)
                position += CalculateOffset(position - content.anchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && inertia && dt > 0 && _hasPrev)
        {
            var fresh = (content.anchoredPosition - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1, dt * 10));
        }
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
    }

    void SetContentPosition(Vector2 position)
    {
        if (!horizontal) position.X = content!.anchoredPosition.X;
        if (!vertical) position.Y = content!.anchoredPosition.Y;
        if (position == content!.anchoredPosition) return;
        content.anchoredPosition = position;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>The viewport's rectangle in its own units.</summary>
    Rect ViewBounds() => View.rect;

    /// <summary>The content's rectangle in the viewport's units.</summary>
    Rect ContentBounds()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        content!.GetWorldCorners(c);
        var view = View;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(c[i]);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>How far the content, moved by delta, would have to move back to fill the viewport.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == ScrollMovement.Unrestricted || content is null) return Vector2.Zero;
        var view = ViewBounds();
        var cb = ContentBounds();
        var offset = Vector2.Zero;
        if (horizontal) offset.X = AxisOffset(cb.xMin + delta.X, cb.xMax + delta.X, view.xMin, view.xMax, content.pivot.X);
        if (vertical) offset.Y = AxisOffset(cb.yMin + delta.Y, cb.yMax + delta.Y, view.yMin, view.yMax, content.pivot.Y);
        return offset;
    }

    static float AxisOffset(float cMin, float cMax, float vMin, float vMax, float pivot)
    {
        // Content smaller than the view rests where its pivot puts it (top for a list pivoted at its top).
        float excess = (vMax - vMin) - (cMax - cMin);
        if (excess > 0)
        {
            cMin -= excess * pivot;
            cMax += excess * (1 - pivot);
        }
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    float GetNormalized(int axis)
    {
        if (content is null) return 0;
        var view = ViewBounds();
        var cb = ContentBounds();
        float vMin = axis == 0 ? view.xMin : view.yMin, vSize = axis == 0 ? view.width : view.height;
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        var view = ViewBounds();
        var cb = ContentBounds();
        float vMin = axis == 0 ? view.xMin : view.yMin, vSize = axis == 0 ? view.width : view.height;
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        float hidden = cSize - vSize;
        float wantedMin = vMin - value * hidden;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += wantedMin - cMin;
        else p.Y += wantedMin - cMin;
        if (p == content.anchoredPosition) return;
        content.anchoredPosition = p;
        onValueChanged.Invoke(normalizedPosition);
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped spring towards target (the usual game-engine smooth damp).</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
