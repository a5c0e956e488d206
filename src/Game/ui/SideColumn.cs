namespace TunnelSwing.Game;

/// <summary>
/// Keeps a column of the interface (the menu, the hints, the failure and result cards) over the open sky of a wide
/// window, between where the tunnel's far end shows and the right edge, so that it covers neither the character nor
/// the tunnel ahead. In a portrait window it stays in the middle.
/// </summary>
public sealed class SideColumn : Behaviour
{
    /// <summary>The column's width, reference units.</summary>
    public float Width = 1080;

    RectTransform _rt = null!;
    Canvas? _canvas;
    float _x;

    protected override void Awake()
    {
        _rt = (RectTransform)transform;
        _x = _rt.anchoredPosition.X;
        for (var t = transform; t is not null && _canvas is null; t = t.parent) _canvas = t.gameObject.GetComponent<Canvas>();
    }

    protected override void LateUpdate()
    {
        var canvas = _canvas;
        var camera = MainCamera.ins;
        if (canvas is null || camera is null) return;
        float width = Screen.width / canvas.scaleFactor;
        float room = MathF.Max(0, (width - Width) * 0.5f);
        float centre = ((camera.FarEndAcross() + 1) * 0.5f - 0.5f) * width;
        var p = _rt.anchoredPosition;
        float x = _x + MathF.Min(room, centre);
        if (p.X != x) _rt.anchoredPosition = new Vector2(x, p.Y);
    }
}
