namespace TunnelSwing.Engine.UI;

/// <summary>
/// The transform of an interface element: a rectangle placed by anchors in its parent's rectangle.
/// On a canvas, world units are screen pixels (x right, y up from the bottom-left), so <see cref="Transform.position"/>
/// is a screen point. Local units are canvas reference units; the canvas root's scale turns them into pixels.
/// </summary>
/// <remarks>
/// The anchored position is the pivot's offset from the anchor reference point (the point of the anchor box at the
/// pivot's fraction). It is kept when the parent's rectangle changes; moving the element through the plain transform
/// API (position, localPosition, re-parenting) updates it.
/// </remarks>
public sealed class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100, 100);
    Vector2 _anchored;
    // The local position and anchor reference of the last sync; a different local position means someone moved us.
    Vector2 _appliedLocal, _appliedRef;

    internal RectTransform(GameObject owner) : base(owner) { }

    /// <summary>Makes an object with a rect transform, under parent (keeping its anchored position) if given.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, static o => new RectTransform(o));
        var rt = (RectTransform)go.transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.Sync();
        return rt;
    }

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin { get => _anchorMin; set { if (value == _anchorMin) return; BeginChange(); _anchorMin = value; EndChange(); } }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax { get => _anchorMax; set { if (value == _anchorMax) return; BeginChange(); _anchorMax = value; EndChange(); } }

    /// <summary>The point the element is placed, scaled and rotated by, as a fraction of its own rectangle.</summary>
    public Vector2 pivot { get => _pivot; set { if (value == _pivot) return; BeginChange(); _pivot = value; EndChange(); } }

    /// <summary>Size added to the anchor box, in reference units; with point anchors this is the size.</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { if (value == _sizeDelta) return; BeginChange(); _sizeDelta = value; EndChange(); } }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchored; }
        set
        {
            Sync();
            if (value == _anchored) return;
            _anchored = value;
            Apply(_appliedRef);
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets all four placement values at once: one change, one relayout of the children.</summary>
    public void Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        BeginChange();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchored = anchoredPosition;
        EndChange();
    }

    /// <summary>Corners in world units (screen pixels on a canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners needed", nameof(corners));
        Sync();
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The rectangle on screen in pixels from the bottom-left (the bounds of the world corners).</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>True when a screen point (pixels) falls inside the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Sync();
        var local = InverseTransformPoint(new Vector3(screenPoint, 0));
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>A screen point (pixels) in this element's local units, relative to its pivot.</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screenPoint)
    {
        Sync();
        var local = InverseTransformPoint(new Vector3(screenPoint, 0));
        return new Vector2(local.X, local.Y);
    }

    Vector2 ParentSize() => parent is RectTransform p ? p.rect.size : Vector2.Zero;

    Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.Zero;
        var pr = p.rect;
        var f = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.min + pr.size * f;
    }

    /// <summary>Brings the anchored position and the local position into agreement.</summary>
    internal void Sync()
    {
        var lp = localPosition;
        var reference = AnchorReference();
        if (lp.X != _appliedLocal.X || lp.Y != _appliedLocal.Y)
        {
            // Moved through the plain transform API: the new place defines the anchored position.
            _anchored = new Vector2(lp.X, lp.Y) - reference;
            _appliedLocal = new Vector2(lp.X, lp.Y);
            _appliedRef = reference;
        }
        else if (reference != _appliedRef) Apply(reference);
    }

    void Apply(Vector2 reference)
    {
        _appliedRef = reference;
        var p = reference + _anchored;
        _appliedLocal = p;
        var lp = localPosition;
        if (lp.X != p.X || lp.Y != p.Y) localPosition = new Vector3(p, lp.Z);
    }

    void BeginChange()
    {
        Sync();
        SyncChildren(this);
    }

    void EndChange()
    {
        Apply(AnchorReference());
        SyncChildren(this);
    }

    static void SyncChildren(Transform t)
    {
        var children = t._children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt) rt.Sync();
            SyncChildren(children[i]);
        }
    }
}
