namespace TunnelSwing.Engine.UI;

/// <summary>
/// Something drawn on a canvas. What the backend needs is here: <see cref="screenRect"/> (pixels),
/// <see cref="drawColor"/> (colour with the canvas groups' alpha and any control tint applied),
/// <see cref="pixelScale"/> (pixels per reference unit) and, under a <see cref="RectMask"/>, a clip rectangle.
/// Draw order is hierarchy order (parents before children, siblings in order); see <see cref="Canvas.drawList"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    Color _color = Color.white;
    internal Color _tint = Color.white;

    /// <summary>Own colour, alpha included.</summary>
    public Color color { get => _color; set => _color = value; }

    /// <summary>Whether presses can hit this element.</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Product of the alphas of the canvas groups on this object and above it.</summary>
    public float inheritedAlpha
    {
        get
        {
            float a = 1f;
            for (var t = transform; t is not null; t = t.parent)
            {
                var comps = t.gameObject._components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is CanvasGroup g && g.enabled && !g._destroyed) a *= g.alpha;
            }
            return a;
        }
    }

    /// <summary>The colour to draw: own colour times the control tint, alpha times the groups' alpha.</summary>
    public Color drawColor
    {
        get
        {
            var c = _color;
            return new Color(c.r * _tint.r, c.g * _tint.g, c.b * _tint.b, c.a * _tint.a * inheritedAlpha);
        }
    }

    /// <summary>Pixels per reference unit of this element (canvas scale times the scales above it).</summary>
    public float pixelScale => transform.lossyScale.X;

    /// <summary>Where the element is on screen, in pixels from the bottom-left.</summary>
    public Rect screenRect => rectTransform.screenRect;

    /// <summary>The screen rectangle the element is clipped to by masks above it; false when unclipped.</summary>
    public bool TryGetClipRect(out Rect clip)
    {
        clip = default;
        bool any = false;
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var m = t.gameObject.GetComponent<RectMask>();
            if (m is null || !m.enabled) continue;
            var r = ((RectTransform)t).screenRect;
            clip = any ? Rect.Intersect(clip, r) : r;
            any = true;
        }
        return any;
    }

    /// <summary>Whether a screen point hits this element (its rectangle, inside any clipping masks).</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!rectTransform.ContainsScreenPoint(screenPoint)) return false;
        return !TryGetClipRect(out var clip) || clip.Contains(screenPoint);
    }
}

public enum ImageType { Simple, Filled }

/// <summary>Which side a horizontal fill grows from.</summary>
public enum FillOrigin { Left, Right }

/// <summary>A sprite (or a plain rectangle when none) tinted by its colour, optionally filled partly from one side.</summary>
public sealed class Image : Graphic
{
    float _fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle.</summary>
    public Sprite? sprite;

    public ImageType type = ImageType.Simple;
    public FillOrigin fillOrigin = FillOrigin.Left;

    /// <summary>Shown fraction of a filled image, kept within 0..1.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
}

/// <summary>Fades and gates the element it sits on and everything below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic at and below this object; 0..1.</summary>
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }

    /// <summary>When false, controls at and below this object do not react (presses on them are still taken).</summary>
    public bool interactable = true;

    /// <summary>When false, presses pass through this object and everything below it to what lies beneath.</summary>
    public bool blocksRaycasts = true;
}

/// <summary>Clips the drawing and the hit area of everything below it to its own rectangle (scroll views).</summary>
public sealed class RectMask : Behaviour
{
}
