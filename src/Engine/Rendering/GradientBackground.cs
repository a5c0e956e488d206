namespace TunnelSwing.Engine.Rendering;

/// <summary>One colour of a gradient at a time in 0..1.</summary>
public struct GradientColorKey(Color color, float time)
{
    public Color color = color;
    public float time = time;
}

/// <summary>A colour ramp over 0..1 made of colour keys.</summary>
public sealed class Gradient
{
    GradientColorKey[] _keys = [new(Color.white, 0), new(Color.black, 1)];

    /// <summary>How many keys the gradient holds.</summary>
    public int keyCount => _keys.Length;

    /// <summary>A copy of the keys, in the order they were set.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_keys.Clone();
        set => SetKeys(value);
    }

    /// <summary>Copies the keys into keys (as many as fit) and returns how many the gradient holds.</summary>
    public int GetKeys(Span<GradientColorKey> keys)
    {
        int n = Math.Min(keys.Length, _keys.Length);
        _keys.AsSpan(0, n).CopyTo(keys);
        return _keys.Length;
    }

    /// <summary>Replaces the keys; a gradient needs at least one. Copies, so the caller may reuse its buffer.</summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs a colour key", nameof(keys));
        if (_keys.Length != keys.Length) _keys = new GradientColorKey[keys.Length];
        keys.CopyTo(_keys);
    }

    /// <summary>The colour at time t: the nearest keys blended linearly, the end keys held beyond them.</summary>
    public Color Evaluate(float t) => Evaluate(_keys, t);

    /// <summary>The colour at time t of keys in any order.</summary>
    public static Color Evaluate(ReadOnlySpan<GradientColorKey> keys, float t)
    {
        int below = -1, above = -1;
        for (int i = 0; i < keys.Length; i++)
        {
            float k = keys[i].time;
            if (k <= t && (below < 0 || k > keys[below].time)) below = i;
            if (k >= t && (above < 0 || k < keys[above].time)) above = i;
        }
        if (below < 0) return keys[above].color;
        if (above < 0 || above == below) return keys[below].color;
        float span = keys[above].time - keys[below].time;
        return span <= 0 ? keys[below].color : Color.Lerp(keys[below].color, keys[above].color, (t - keys[below].time) / span);
    }
}

public enum GradientType { Horizontal, Vertical, Radial, RadialAspectFitWidth, RadialAspectFitHeight }

/// <summary>
/// The camera's background: a gradient drawn behind the scene. The backend rebuilds its drawing only when
/// <see cref="isDirty"/> is raised (and, when baked into a texture, when the screen size changed), then lowers
/// the flag; otherwise a frame only shows what was built. At most <see cref="MaxDrawnKeys"/> keys are drawn.
/// </summary>
public sealed class GradientBackground : Behaviour
{
    /// <summary>Keys past this many (in time order) are not drawn.</summary>
    public const int MaxDrawnKeys = 6;

    public Gradient colorGradient = new();
    /// <summary>Horizontal: time 0 at the left edge, 1 at the right. Vertical: 0 at the top, 1 at the bottom. The
    /// radial types: 0 at the origin; Radial reaches 1 at the edges' midpoints (an ellipse filling the screen), the
    /// aspect-fit ones are circles that reach 1 at half the screen's width or height from the origin.</summary>
    public GradientType gradientType = GradientType.Vertical;
    /// <summary>Runs the gradient the other way (time 1 where 0 was).</summary>
    public bool InvertDirection;
    /// <summary>Centre of the radial types as a fraction of the screen, from the left and from the bottom.</summary>
    public float RadialOriginX = 0.5f, RadialOriginY = 0.5f;
    /// <summary>Draws the gradient once into a texture and shows that texture every frame.</summary>
    public bool UseBakedRenderTexture = true;

    /// <summary>Raised when the look changed; the backend rebuilds its drawing and lowers it.</summary>
    public bool isDirty { get; private set; } = true;

    /// <summary>Asks for the drawing to be rebuilt on the next frame.</summary>
    public void SetDirty() => isDirty = true;

    /// <summary>For the backend, once it has rebuilt the drawing.</summary>
    public void ClearDirty() => isDirty = false;
}
