namespace TunnelSwing.Game;

/// <summary>The interface pictures, made in code; the window rasterises them from these parameters.</summary>
public static class UiSprites
{
    public static readonly Sprite Coin = new("Coin", SpriteShape.Coin);
    public static readonly Sprite Circle = Sprite.Circle("Circle");
    public static readonly Sprite Ring = Sprite.Ring("Ring", 8);
    public static readonly Sprite Flag = new("Flag", SpriteShape.Flag);
    public static readonly Sprite Check = new("Check", SpriteShape.Check) { thickness = 14 };
    public static readonly Sprite Cross = new("Cross", SpriteShape.Cross) { thickness = 12 };
    public static readonly Sprite Star = new("Star", SpriteShape.Star);
    public static readonly Sprite Speaker = new("Speaker", SpriteShape.Speaker) { thickness = 10 };
    public static readonly Sprite Vibration = new("Vibration", SpriteShape.Vibration) { thickness = 10 };
    public static readonly Sprite Bar = Sprite.RoundedRect("Bar", 17);
    public static readonly Sprite Pill = Sprite.RoundedRect("Pill", 60);
    public static readonly Sprite Card = Sprite.RoundedRect("Card", 48);
    public static readonly Sprite Bubble = Sprite.RoundedRect("Bubble", 44);
    /// <summary>The bubble's tail, pointing down and to the left at the character.</summary>
    public static readonly Sprite Tail = new("Tail", SpriteShape.Triangle) { angle = 225 };

    /// <summary>The labels' inline pictures: "&lt;sprite=0&gt;" is the coin glyph.</summary>
    public static readonly SpriteSheet Glyphs = new(Coin);
}
