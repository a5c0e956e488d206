using System.Numerics;
using Raylib_cs;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Text;
using TunnelSwing.Engine;
using TunnelSwing.Engine.UI;
using static Raylib_cs.Raylib;
using EngineColor = TunnelSwing.Engine.Color;
using Image = TunnelSwing.Engine.UI.Image;
using Rect = TunnelSwing.Engine.UI.Rect;

namespace TunnelSwing.Desktop.Ui;

/// <summary>What the last canvas pass drew.</summary>
public struct CanvasStats
{
    public int Images, Labels, TextRuns, InlineSprites, Canvases;
}

/// <summary>
/// Draws a scene's canvases in their order, and in each its graphics in draw order: images as sprites from the
/// atlas (bordered ones as nine slices, so rounded corners keep their radius at any size), tinted by their draw
/// colour (canvas groups included) and cut to their horizontal fill; rich-text labels with the TrueType font
/// and inline sprites. Rotated and scaled elements are drawn through their four corners; masks clip by scissor.
/// Allocates nothing per frame.
/// </summary>
public sealed class CanvasRenderer(SpriteAtlas atlas, UiFont regular, UiFont bold)
{
    readonly Vector3[] _corners = new Vector3[4];
    int _height;
    bool _clipping;
    Rect _clip;

    public CanvasStats Stats { get; private set; }

    public SpriteAtlas Atlas => atlas;

    /// <summary>Draws every canvas of the scene; call in the frame after the 3D scene.</summary>
    public void Draw(Scene scene)
    {
        var stats = new CanvasStats();
        var events = scene.FindSystem<EventSystem>();
        if (events is null) { Stats = stats; return; }
        _height = GetScreenHeight();
        RenderPictures(events.canvases);
        Rlgl.DrawRenderBatchActive();
        // Mirrored elements turn their quads over: draw both sides.
        Rlgl.DisableBackfaceCulling();
        var canvases = events.canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.IsDestroyed || !canvas.isActiveAndEnabled) continue;
            stats.Canvases++;
            var list = canvas.drawList;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (g.IsDestroyed || !g.isActiveAndEnabled) continue;
                var color = g.drawColor;
                if (color.a <= 0.002f) continue;
                Clip(g);
                switch (g)
                {
                    case Image image:
                        DrawImage(image, color);
                        stats.Images++;
                        break;
                    case RichText label:
                        DrawLabel(label, color, ref stats);
                        stats.Labels++;
                        break;
                }
            }
            EndClip();
            // Over its own canvas, under the ones above it.
            if (events.focusVisible && events.focused is { } focused && CanvasOf(focused) == canvas) DrawFocus(focused, canvas.scaleFactor);
        }
        EndClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Stats = stats;
    }

    void Clip(Graphic g)
    {
        bool clipped = g.TryGetClipRect(out var clip);
        if (clipped == _clipping && (!clipped || clip == _clip)) return;
        EndClip();
        if (!clipped) return;
        _clipping = true;
        _clip = clip;
        int x0 = (int)MathF.Floor(clip.xMin), x1 = (int)MathF.Ceiling(clip.xMax);
        int top = (int)MathF.Floor(_height - clip.yMax), bottom = (int)MathF.Ceiling(_height - clip.yMin);
        BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    static readonly Raylib_cs.Color FocusInk = new(20, 24, 40, 230), FocusBlue = new(64, 156, 255, 255);

    /// <summary>The keyboard's focus: a blue ring with a dark edge around the control, seen on light and dark alike.</summary>
    void DrawFocus(GameObject control, float scale)
    {
        var r = ((RectTransform)control.transform).screenRect;
        float pad = 10 * scale, thick = MathF.Max(3, 8 * scale), edge = MathF.Max(1.5f, 3 * scale);
        var ring = new Rectangle(r.x - pad, _height - (r.y + r.height) - pad, r.width + 2 * pad, r.height + 2 * pad);
        var outer = new Rectangle(ring.X - edge, ring.Y - edge, ring.Width + 2 * edge, ring.Height + 2 * edge);
        DrawRectangleRoundedLinesEx(outer, 0.5f, 12, thick + 2 * edge, FocusInk);
        DrawRectangleRoundedLinesEx(ring, 0.5f, 12, thick, FocusBlue);
    }

    static Canvas? CanvasOf(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    void EndClip()
    {
        if (!_clipping) return;
        _clipping = false;
        EndScissorMode();
    }

    Vector2 Screen(Vector3 p) => new(p.X, _height - p.Y);

    /// <summary>
    /// Makes the pictures of 3D objects that the canvases show and the atlas lacks, at the sizes they are drawn,
    /// before the 2D pass starts: the window renders them off-screen, which cannot happen inside that pass.
    /// </summary>
    void RenderPictures(IReadOnlyList<Canvas> canvases)
    {
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.IsDestroyed || !canvas.isActiveAndEnabled) continue;
            var list = canvas.drawList;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (g.IsDestroyed || !g.isActiveAndEnabled || g.drawColor.a <= 0.002f) continue;
                if (g is Image { sprite: { subject: not null } sprite } image && ScreenCorners(image, out var bl, out var tl, out var br))
                {
                    float widthPx = Vector2.Distance(bl, br), heightPx = Vector2.Distance(bl, tl);
                    if (sprite.border <= 0) PictureOf(image, sprite, widthPx, heightPx);
                    else if (SliceBorder(sprite, image.pixelScale, widthPx, heightPx) is var border and >= MinSliceBorder) atlas.Slices(sprite, border);
                }
                else if (g is RichText { spriteSheet: { } sheet } label)
                {
                    var runs = label.runs;
                    for (int r = 0; r < runs.Count; r++)
                        if (runs[r].text is null && sheet[runs[r].spriteIndex] is { subject: not null } inline)
                            InlinePicture(label, inline);
                }
            }
        }
    }

    /// <summary>The element's bottom-left, top-left and bottom-right corners on screen; false when it covers no
    /// pixel.</summary>
    bool ScreenCorners(Image image, out Vector2 bl, out Vector2 tl, out Vector2 br)
    {
        image.rectTransform.GetWorldCorners(_corners);
        bl = Screen(_corners[0]);
        tl = Screen(_corners[1]);
        br = Screen(_corners[3]);
        return Vector2.Distance(bl, br) >= 0.01f && Vector2.Distance(bl, tl) >= 0.01f;
    }

    /// <summary>The picture of an image's sprite (one without slices) drawn at a size in pixels.</summary>
    AtlasRegion PictureOf(Image image, Sprite sprite, float widthPx, float heightPx)
    {
        var r = image.rectTransform.rect;
        return atlas.Picture(sprite, widthPx, heightPx, sprite.thickness / MathF.Max(MathF.Min(r.width, r.height), 1e-3f));
    }

    /// <summary>The picture of a label's inline sprite, a square a little smaller than the text.</summary>
    AtlasRegion InlinePicture(RichText label, Sprite sprite)
    {
        float side = label.fontSize * label.pixelScale * 0.95f;
        return atlas.Picture(sprite, side, side, sprite.thickness / MathF.Max(label.fontSize, 1e-3f));
    }

    /// <summary>Thinner borders are not worth slicing: the element is drawn as a plain rectangle.</summary>
    const float MinSliceBorder = 0.75f;

    /// <summary>A nine-slice border in pixels: the sprite's, at most half the element's shorter side.</summary>
    static float SliceBorder(Sprite sprite, float pixelScale, float widthPx, float heightPx) =>
        MathF.Min(sprite.border * pixelScale, 0.5f * MathF.Min(widthPx, heightPx));

    void DrawImage(Image image, EngineColor color)
    {
        if (!ScreenCorners(image, out var bl, out var tl, out var br)) return;
        float widthPx = Vector2.Distance(bl, br), heightPx = Vector2.Distance(bl, tl);
        float u0 = 0, u1 = 1;
        if (image.type == ImageType.Filled)
        {
            if (image.fillAmount <= 0) return;
            if (image.fillOrigin == FillOrigin.Left) u1 = image.fillAmount;
            else u0 = 1 - image.fillAmount;
        }
        var tint = ColorConvert.ToRaylib(color);
        Rlgl.SetTexture(atlas.Texture.Id);
        var sprite = image.sprite;
        if (sprite is null)
        {
            var w = atlas.White;
            Cell(bl, tl, br, u0, u1, 0, 1, w, 0.5f, 0.5f, 0.5f, 0.5f, tint);
        }
        else if (sprite.border > 0)
        {
            DrawSliced(sprite, image.pixelScale, bl, tl, br, widthPx, heightPx, u0, u1, tint);
        }
        else
        {
            var region = PictureOf(image, sprite, widthPx, heightPx);
            Cell(bl, tl, br, u0, u1, 0, 1, region, u0, u1, 0, 1, tint);
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>A nine-slice sprite as three columns and rows: fixed-size corners, stretched edges and middle.</summary>
    void DrawSliced(Sprite sprite, float pixelScale, Vector2 bl, Vector2 tl, Vector2 br,
        float widthPx, float heightPx, float u0, float u1, Raylib_cs.Color tint)
    {
        float border = SliceBorder(sprite, pixelScale, widthPx, heightPx);
        if (border < MinSliceBorder)
        {
            var w = atlas.White;
            Cell(bl, tl, br, u0, u1, 0, 1, w, 0.5f, 0.5f, 0.5f, 0.5f, tint);
            return;
        }
        var slices = atlas.Slices(sprite, border);
        int side = slices.Width, r = (side - 2) / 2;
        // Element fractions of the slice lines and the matching picture fractions.
        Span<float> ex = [0, border / widthPx, 1 - border / widthPx, 1];
        Span<float> ey = [0, border / heightPx, 1 - border / heightPx, 1];
        Span<float> px = [0, (float)r / side, (float)(r + 2) / side, 1];
        for (int col = 0; col < 3; col++)
        {
            float a = ex[col], b = ex[col + 1];
            if (b <= u0 || a >= u1 || b <= a) continue;
            // The fill cuts a column: its picture range is cut in the same proportion.
            float ca = MathF.Max(a, u0), cb = MathF.Min(b, u1);
            float pa = px[col] + (px[col + 1] - px[col]) * (ca - a) / (b - a);
            float pb = px[col] + (px[col + 1] - px[col]) * (cb - a) / (b - a);
            for (int row = 0; row < 3; row++)
            {
                // Rows count from the bottom of the element, picture rows from its top.
                float ya = ey[row], yb = ey[row + 1];
                if (yb <= ya) continue;
                Cell(bl, tl, br, ca, cb, ya, yb, slices, pa, pb, 1 - px[row + 1], 1 - px[row], tint);
            }
        }
    }

    /// <summary>Draws the part of the element between fractions (x0..x1 across, y0..y1 up) with a picture range.</summary>
    static void Cell(Vector2 bl, Vector2 tl, Vector2 br, float x0, float x1, float y0, float y1,
        in AtlasRegion region, float pu0, float pu1, float pv0, float pv1, Raylib_cs.Color tint)
    {
        Vector2 across = br - bl, up = tl - bl;
        Vector2 cbl = bl + across * x0 + up * y0, ctl = bl + across * x0 + up * y1;
        Vector2 ctr = bl + across * x1 + up * y1, cbr = bl + across * x1 + up * y0;
        // Picture v runs from its top (0) down; pv0..pv1 is given top-down.
        Quads.Draw(cbl, ctl, ctr, cbr, region.U(pu0), region.V(pv0), region.U(pu1), region.V(pv1), tint);
    }

    void DrawLabel(RichText label, EngineColor color, ref CanvasStats stats)
    {
        var runs = label.runs;
        if (runs.Count == 0) return;
        float scale = label.pixelScale;
        float size = label.fontSize * scale;
        if (size < 1f) return;
        var font = label.bold ? bold : regular;
        var tint = ColorConvert.ToRaylib(color);
        float lineHeight = size * RichText.LineSpacing;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var box = label.GetRunScreenRect(i);
            float top = _height - box.yMax;
            if (run.text is { } text)
            {
                font.Draw(text, new Vector2(MathF.Round(box.xMin), MathF.Round(top + (lineHeight - size) * 0.5f)), size, tint);
                stats.TextRuns++;
            }
            else if (label.spriteSheet?[run.spriteIndex] is { } sprite)
            {
                // Inline pictures keep their own colours, with the label's alpha.
                float side = size * 0.95f;
                float x = box.xMin + (box.width - side) * 0.5f, y = top + (lineHeight - side) * 0.5f;
                var spriteTint = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, tint.A);
                Rlgl.SetTexture(atlas.Texture.Id);
                var region = InlinePicture(label, sprite);
                Quads.Draw(new Vector2(x, y + side), new Vector2(x, y), new Vector2(x + side, y), new Vector2(x + side, y + side),
                    region.U0, region.V0, region.U1, region.V1, spriteTint);
                Rlgl.SetTexture(0);
                stats.InlineSprites++;
            }
        }
    }
}
