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
/// A picture asset: a name and the painter that makes its pixels. The backend asks for them at the size the
/// picture is drawn (then keeps them), so a picture is as crisp beside a line of text as across the screen.
/// Sizes set here are reference units of the element that shows the sprite; the backend turns them into pixels.
/// </summary>
public sealed class Sprite(string name, SpritePainter painter)
{
    public string name { get; } = name;

    /// <summary>Stroke width of a line picture (a ring, a check mark), reference units; 0: the picture has no
    /// strokes, so one painting serves every element of a size.</summary>
    public float thickness { get; init; }

    /// <summary>Nine-slice border, reference units: corners this size keep their size while the edges and the
    /// middle stretch (a rounded panel's corner radius). 0: the picture scales as a whole.</summary>
    public float border { get; init; }

    /// <summary>Paints the picture at a size into a buffer of exactly its pixels (cleared first).</summary>
    public void Paint(SpriteSize size, Span<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size.width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size.height);
        if (rgba.Length != size.width * size.height * 4)
            throw new ArgumentException($"{size.width} x {size.height} pixels need {size.width * size.height * 4} bytes, not {rgba.Length}", nameof(rgba));
        rgba.Clear();
        painter(size, rgba);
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
