namespace TunnelSwing.Engine.UI;

/// <summary>
/// The size a sprite's picture is painted at: width and height in pixels, and in pixels of that picture the
/// width of its strokes and of its nine-slice border.
/// </summary>
public readonly record struct SpriteSize(int width, int height, float stroke, float border);

/// <summary>
/// Paints a picture of <paramref name="size"/> into <paramref name="rgba"/>: width x height pixels of four bytes
/// (red, green, blue, alpha; straight alpha), top row first. The buffer comes cleared to transparent black.
/// </summary>
public delegate void SpritePainter(SpriteSize size, Span<byte> rgba);

/// <summary>
/// A picture asset: a name and where its pixels come from, a painter or a 3D object the window renders. The
/// backend asks for the pixels at the size the picture is drawn (then keeps them), so a picture is as crisp beside
/// a line of text as across the screen. Sizes set here are reference units of the element that shows the sprite;
/// the backend turns them into pixels.
/// </summary>
public sealed class Sprite
{
    readonly SpritePainter? _painter;

    /// <summary>A picture painted in code.</summary>
    public Sprite(string name, SpritePainter painter)
    {
        this.name = name;
        _painter = painter;
    }

    /// <summary>A picture of a 3D object (a skin's ragdoll, say), which only the window can make: it renders the
    /// object's meshes once per size, off-screen, seen along the forward axis of <paramref name="view"/>, framed
    /// to their bounds, lit, on a transparent ground. The object may be an inactive template.</summary>
    public Sprite(string name, GameObject subject, Quaternion view)
    {
        this.name = name;
        this.subject = subject;
        this.view = view;
    }

    public string name { get; }

    /// <summary>The object a rendered picture shows; null for a painted one.</summary>
    public GameObject? subject { get; }

    /// <summary>The rotation of the eye that looks at <see cref="subject"/> (forward along its +z).</summary>
    public Quaternion view { get; }

    /// <summary>Stroke width of a line picture (a ring, a check mark), reference units; 0: the picture has no
    /// strokes, so one painting serves every element of a size.</summary>
    public float thickness { get; init; }

    /// <summary>Nine-slice border, reference units: corners this size keep their size while the edges and the
    /// middle stretch (a rounded panel's corner radius). 0: the picture scales as a whole.</summary>
    public float border { get; init; }

    /// <summary>Paints the picture at a size into a buffer of exactly its pixels (cleared first). A rendered
    /// picture has no painter: the window makes its pixels.</summary>
    public void Paint(SpriteSize size, Span<byte> rgba)
    {
        if (_painter is null) throw new InvalidOperationException($"{name} is rendered by the window from {subject?.name}, not painted");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size.width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size.height);
        if (rgba.Length != size.width * size.height * 4)
            throw new ArgumentException($"{size.width} x {size.height} pixels need {size.width * size.height * 4} bytes, not {rgba.Length}", nameof(rgba));
        rgba.Clear();
        _painter(size, rgba);
    }

    public override string ToString() => name;
}

/// <summary>The pictures a rich-text label may show inline through "&lt;sprite=N&gt;".</summary>
public sealed class SpriteSheet(params Sprite[] sprites)
{
    readonly Sprite[] _sprites = sprites;

    public int Count => _sprites.Length;

    /// <summary>Picture N, or null when the sheet has none at that index.</summary>
    public Sprite? this[int index] => (uint)index < (uint)_sprites.Length ? _sprites[index] : null;
}
