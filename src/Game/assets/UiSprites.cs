namespace TunnelSwing.Game;

/// <summary>The interface pictures, painted in code at the size the window draws them.</summary>
public static class UiSprites
{
    public static readonly Sprite Coin = new("Coin", SpriteArt.Coin);
    public static readonly Sprite Circle = new("Circle", SpriteArt.Circle);
    public static readonly Sprite Ring = new("Ring", SpriteArt.Ring) { thickness = 8 };
    public static readonly Sprite Flag = new("Flag", SpriteArt.Flag);
    public static readonly Sprite Check = new("Check", SpriteArt.Check) { thickness = 14 };
    public static readonly Sprite Cross = new("Cross", SpriteArt.Cross) { thickness = 12 };
    public static readonly Sprite Star = new("Star", SpriteArt.Star);
    public static readonly Sprite Speaker = new("Speaker", SpriteArt.Speaker) { thickness = 10 };
    public static readonly Sprite Vibration = new("Vibration", SpriteArt.Vibration) { thickness = 10 };
    public static readonly Sprite Bag = new("Bag", SpriteArt.Bag) { thickness = 10 };
    // Rounded panels: the border is the corner radius, kept at any size.
    public static readonly Sprite Bar = new("Bar", SpriteArt.RoundedRect) { border = 17 };
    public static readonly Sprite Pill = new("Pill", SpriteArt.RoundedRect) { border = 60 };
    public static readonly Sprite Card = new("Card", SpriteArt.RoundedRect) { border = 48 };
    public static readonly Sprite Bubble = new("Bubble", SpriteArt.RoundedRect) { border = 44 };
    /// <summary>The bubble's tail, pointing down and to the left at the character.</summary>
    public static readonly Sprite Tail = new("Tail", SpriteArt.Triangle(225));

    /// <summary>The labels' inline pictures: "&lt;sprite=0&gt;" is the coin glyph.</summary>
    public static readonly SpriteSheet Glyphs = new(Coin);
}
