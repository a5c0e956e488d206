namespace TunnelSwing.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>The whole reference area always fits: scale = min(width / ref width, height / ref height).</summary>
    Expand,
    /// <summary>Blend of width and height matching in log space: 0 follows the width, 1 the height.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// The root of an interface: a screen-covering rectangle laid out in reference units (1080 x 1920, portrait) and
/// scaled to the screen by <see cref="scaleFactor"/>. In <see cref="CanvasScaleMode.Expand"/> (the default) the
/// reference area always fits on screen: 540 x 960 and 1080 x 1920 show exactly it at 0.5 and 1; a wider or taller
/// window adds room at the sides or at the top and bottom. The root's world position is the screen centre in pixels
/// and its scale is the scale factor, so every element's world position is a screen point.
/// </summary>
public sealed class Canvas : Behaviour
{
    int _width = -1, _height = -1;
    float _scaleFactor = 1f;
    readonly List<Graphic> _drawList = new(64);

    public Vector2 referenceResolution = new(1080, 1920);
    public CanvasScaleMode scaleMode = CanvasScaleMode.Expand;
    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw in ascending order; presses try the highest first.</summary>
    public int sortingOrder;

    /// <summary>Screen pixels per reference unit.</summary>
    public float scaleFactor => _scaleFactor;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The graphics to draw this frame, in draw order (hierarchy order); rebuilt at the end of each frame.</summary>
    public IReadOnlyList<Graphic> drawList => _drawList;

    /// <summary>Makes a canvas object laid out for the current screen.</summary>
    public static Canvas Create(string name = "Canvas")
    {
        var rt = RectTransform.Create(name);
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.UpdateLayout(force: true);
        return canvas;
    }

    /// <summary>The scale factor for a screen size in the given mode.</summary>
    public static float ComputeScaleFactor(int width, int height, Vector2 reference, CanvasScaleMode mode, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float sx = width / reference.X, sy = height / reference.Y;
        if (mode == CanvasScaleMode.Expand) return MathF.Min(sx, sy);
        float m = Mathf.Clamp01(match);
        return MathF.Pow(2, MathF.Log2(sx) * (1 - m) + MathF.Log2(sy) * m);
    }

    /// <summary>A screen point (pixels) in canvas units, relative to the canvas centre.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screenPoint) => rectTransform.ScreenToLocalPoint(screenPoint);

    protected override void Awake()
    {
        UpdateLayout(force: true);
        gameObject.scene.GetSystem<EventSystem>().Register(this);
    }

    protected override void OnDestroy() => gameObject.scene.FindSystem<EventSystem>()?.Unregister(this);

    /// <summary>Follows the screen size; cheap when nothing changed.</summary>
    public void UpdateLayout(bool force = false)
    {
        int w = Screen.width, h = Screen.height;
        if (!force && w == _width && h == _height) return;
        _width = w;
        _height = h;
        _scaleFactor = ComputeScaleFactor(w, h, referenceResolution, scaleMode, matchWidthOrHeight);
        var rt = rectTransform;
        rt.localScale = new Vector3(_scaleFactor, _scaleFactor, 1);
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(w * 0.5f, h * 0.5f),
            new Vector2(w / _scaleFactor, h / _scaleFactor));
    }

    internal void RebuildDrawList()
    {
        _drawList.Clear();
        if (gameObject.activeInHierarchy) Collect(transform);
    }

    void Collect(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g._destroyed) _drawList.Add(g);
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
