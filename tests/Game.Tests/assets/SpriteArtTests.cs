/*
 * Paints sprites into plain byte arrays and checks single pixels, so no window or graphics device
 * is used. Paint makes the buffer and runs the sprite's painter, and Alpha reads back how solid a
 * pixel is. The tests cover the shapes, their smooth edges, corner rounding and colours.
 * Thresholds such as 240 and 15 leave room for partly covered pixels.
 */
namespace TunnelSwing.Game.Tests;

public sealed class SpriteArtTests
{
    static byte[] Paint(Sprite sprite, int w, int h, float stroke = 0, float border = 0)
    {
        var rgba = new byte[w * h * 4];
        sprite.Paint(new SpriteSize(w, h, stroke, border), rgba);
        return rgba;
    }

    /// <summary>
    /// Pixels lie row by row from the top, four bytes each, with alpha last: in a picture 64 wide,
    /// (32, 20) has its alpha at (20 * 64 + 32) * 4 + 3 = 5251.
    /// </summary>
    static byte Alpha(byte[] rgba, int w, int x, int y) => rgba[(y * w + x) * 4 + 3];

    public static TheoryData<string, double, double, double, double> Pictures => new()
    {
        // sprite, point that must be solid, point that must be empty (fractions of the picture)
        { nameof(UiSprites.Circle), 0.5, 0.5, 0.03, 0.03 },
        { nameof(UiSprites.Ring), 0.5, 0.04, 0.5, 0.5 },
        { nameof(UiSprites.Coin), 0.5, 0.2, 0.02, 0.02 },
        { nameof(UiSprites.Check), 0.42, 0.74, 0.7, 0.8 },
        { nameof(UiSprites.Cross), 0.5, 0.5, 0.5, 0.2 },
        { nameof(UiSprites.Flag), 0.5, 0.25, 0.7, 0.7 },
        { nameof(UiSprites.Star), 0.5, 0.5, 0.1, 0.9 },
        { nameof(UiSprites.Bag), 0.5, 0.7, 0.1, 0.1 },
        { nameof(UiSprites.Speaker), 0.25, 0.5, 0.25, 0.15 },
        { nameof(UiSprites.Vibration), 0.5, 0.2, 0.5, 0.5 },
        // The tail points down and to the left.
        { nameof(UiSprites.Tail), 0.3, 0.7, 0.7, 0.3 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Pictures_cover_their_inside_and_leave_their_outside_clear(string name, double ix, double iy, double ox, double oy)
    {
        // Looks the sprite up by name among the public fields of UiSprites; a sprite turned into a
        // property would not be found and the test would throw.
        var sprite = (Sprite)typeof(UiSprites).GetField(name)!.GetValue(null)!;
        const int size = 64;
        byte[] p = Paint(sprite, size, size, stroke: size * 0.1f);
        // Fractions are cut down to whole pixels: 0.03 * 64 = 1.92 reads pixel 1.
        Assert.True(Alpha(p, size, (int)(ix * size), (int)(iy * size)) > 240, $"{name} inside");
        Assert.True(Alpha(p, size, (int)(ox * size), (int)(oy * size)) < 15, $"{name} outside");
    }

    [Fact]
    public void Edges_are_smooth_and_triangles_point_where_told()
    {
        byte[] circle = Paint(UiSprites.Circle, 64, 64);
        int partial = 0;
        // Starts at 3 and steps by 4 to visit alpha bytes only.
        for (int i = 3; i < circle.Length; i += 4)
            if (circle[i] is > 10 and < 245) partial++;
        // An anti-aliased edge: about one partly covered pixel per pixel of circumference.
        Assert.InRange(partial, 120, 400);

        byte[] right = Paint(new Sprite("right", SpriteArt.Triangle(0)), 64, 64);
        byte[] up = Paint(new Sprite("up", SpriteArt.Triangle(90)), 64, 64);
        // Row 0 is the top, so the triangle turned by 90 degrees must be solid at y = 8 and clear
        // at y = 56.
        Assert.True(Alpha(right, 64, 56, 32) > 128 && Alpha(right, 64, 8, 32) < 128);
        Assert.True(Alpha(up, 64, 32, 8) > 128 && Alpha(up, 64, 32, 56) < 128);
    }

    [Fact]
    public void A_rounded_panel_rounds_its_corners_by_the_border_it_is_painted_with()
    {
        // As the window paints nine slices: a square of side 2B + 2 with border B.
        byte[] p = Paint(UiSprites.Card, 34, 34, border: 16);
        // With a corner radius of 16 centred on (16, 16), the middle of pixel (1, 1) is about 20.5
        // away and falls outside. With radius 2 centred on (2, 2) it is only 0.7 away and is
        // covered.
        Assert.True(Alpha(p, 34, 1, 1) < 15, "corner clear");
        Assert.True(Alpha(p, 34, 16, 0) > 240, "edge solid");
        Assert.True(Alpha(p, 34, 16, 16) > 240, "middle solid");
        // A smaller border rounds less: the same corner pixel is covered.
        byte[] tight = Paint(UiSprites.Card, 34, 34, border: 2);
        Assert.True(Alpha(tight, 34, 1, 1) > 240, "small border keeps the corner");
    }

    [Fact]
    public void Masks_are_white_and_the_coin_is_gold_with_a_darker_rim()
    {
        byte[] star = Paint(UiSprites.Star, 32, 32);
        // Checks the colour of every pixel, transparent ones included; the shape may show in alpha
        // alone.
        for (int i = 0; i < star.Length; i += 4) Assert.Equal((255, 255, 255), (star[i], star[i + 1], star[i + 2]));

        byte[] coin = Paint(UiSprites.Coin, 64, 64);
        // Both points are in column 32: the face in row 20, the rim in row 1 + 1 = 2, just inside
        // the top edge.
        int face = (20 * 64 + 32) * 4, rim = (1 * 64 + 32) * 4 + 64 * 4;
        Assert.True(coin[face] > 240 && coin[face + 1] > 180 && coin[face + 2] < 140, "gold face");
        Assert.True(coin[rim + 1] < coin[face + 1], "darker rim");
    }
}
