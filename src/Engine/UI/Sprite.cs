namespace TunnelSwing.Engine.UI;

/// <summary>The kinds of picture the game draws; the backend rasterises each from its parameters.</summary>
public enum SpriteShape
{
    /// <summary>A filled rectangle.</summary>
    Rect,
    /// <summary>A filled rectangle with rounded corners (<see cref="Sprite.cornerRadius"/>).</summary>
    RoundedRect,
    /// <summary>A filled circle (an ellipse in a non-square rectangle).</summary>
    Circle,
    /// <summary>A circle outline of <see cref="Sprite.thickness"/>.</summary>
    Ring,
    /// <summary>A pennant on a pole.</summary>
    Flag,
    /// <summary>A gold coin with a rim and a mark, the glyph of amounts.</summary>
    Coin,
    /// <summary>A check mark stroke of <see cref="Sprite.thickness"/>.</summary>
    Check,
    /// <summary>A cross (close control) stroke of <see cref="Sprite.thickness"/>.</summary>
    Cross,
    /// <summary>A triangle pointing along <see cref="Sprite.angle"/> (0: right, 90: up).</summary>
    Triangle,
    /// <summary>A loudspeaker (sound setting).</summary>
    Speaker,
    /// <summary>A phone with vibration marks (vibration setting).</summary>
    Vibration,
    /// <summary>A shopping bag (shop button).</summary>
    Bag,
    /// <summary>A star.</summary>
    Star,
    /// <summary>A picture the backend makes itself, named by <see cref="Sprite.key"/> (a skin icon, say).</summary>
    Custom,
}

/// <summary>
/// A picture asset made in code: plain data that the backend turns into pixels. Sizes are in reference units of
/// the element that shows the sprite; the backend multiplies them by the element's pixel scale.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape)
    {
        this.name = name;
        this.shape = shape;
    }

    public string name { get; }
    public SpriteShape shape { get; }
    /// <summary>Corner radius of a rounded rectangle, in reference units (clamped to half the shorter side).</summary>
    public float cornerRadius { get; init; }
    /// <summary>Stroke or ring width, in reference units.</summary>
    public float thickness { get; init; }
    /// <summary>Direction of a triangle, degrees counter-clockwise from +x.</summary>
    public float angle { get; init; }
    /// <summary>Name of a backend-made picture for <see cref="SpriteShape.Custom"/>.</summary>
    public string? key { get; init; }

    public static Sprite RoundedRect(string name, float cornerRadius) => new(name, SpriteShape.RoundedRect) { cornerRadius = cornerRadius };
    public static Sprite Circle(string name) => new(name, SpriteShape.Circle);
    public static Sprite Ring(string name, float thickness) => new(name, SpriteShape.Ring) { thickness = thickness };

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
