/*
 * Rasterises sprite shapes to RGBA bytes and probes chosen pixels, with no window needed. Alpha
 * tells whether a shape covers a point, and the colour bytes are checked apart from it. Thresholds
 * are used in place of exact alphas, so small changes in edge smoothing don't fail the tests.
 */
using TunnelSwing.Desktop.Ui;
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Desktop.Tests;

public sealed class SpriteRasterTests
{
    /// <summary>
    /// Rows run from the top, four bytes a pixel with alpha last: in a picture 64 wide, (32, 8) is
    /// byte (8 * 64 + 32) * 4 + 3 = 2179.
    /// </summary>
    static byte Alpha(byte[] rgba, int w, int x, int y) => rgba[(y * w + x) * 4 + 3];

    [Theory]
    // shape, size, point that must be solid, point that must be empty (fractions of the picture)
    [InlineData(SpriteShape.Circle, 64, 0.5, 0.5, 0.03, 0.03)]
    [InlineData(SpriteShape.Ring, 64, 0.5, 0.04, 0.5, 0.5)]
    [InlineData(SpriteShape.Coin, 64, 0.5, 0.2, 0.02, 0.02)]
    [InlineData(SpriteShape.Check, 64, 0.42, 0.74, 0.7, 0.8)]
    [InlineData(SpriteShape.Cross, 64, 0.5, 0.5, 0.5, 0.2)]
    [InlineData(SpriteShape.Flag, 64, 0.5, 0.25, 0.7, 0.7)]
    [InlineData(SpriteShape.Star, 64, 0.5, 0.5, 0.1, 0.9)]
    [InlineData(SpriteShape.Bag, 64, 0.5, 0.7, 0.1, 0.1)]
    [InlineData(SpriteShape.Speaker, 64, 0.25, 0.5, 0.25, 0.15)]
    [InlineData(SpriteShape.Vibration, 64, 0.5, 0.2, 0.5, 0.5)]
    public void Shapes_cover_their_inside_and_leave_their_outside_clear(SpriteShape shape, int size, double ix, double iy, double ox, double oy)
    {
        // Fractions become pixels by truncation: the ring's solid point (0.5, 0.04) is pixel (32,
        // 2), within its 6.4 pixel stroke.
        byte[] p = SpriteRaster.Rasterise(shape, size, size, stroke: size * 0.1f);
        Assert.True(Alpha(p, size, (int)(ix * size), (int)(iy * size)) > 240, $"{shape} inside");
        Assert.True(Alpha(p, size, (int)(ox * size), (int)(oy * size)) < 15, $"{shape} outside");
    }

    [Fact]
    public void Edges_are_smooth_and_triangles_point_where_told()
    {
        byte[] circle = SpriteRaster.Rasterise(SpriteShape.Circle, 64, 64);
        // A circle 64 pixels across has a circumference of about 201, which the range below
        // brackets loosely. A hard edge would count close to none.
        int partial = 0;
        for (int i = 3; i < circle.Length; i += 4)
            if (circle[i] is > 10 and < 245) partial++;
        // An anti-aliased edge: about one partly covered pixel per pixel of circumference.
        Assert.InRange(partial, 120, 400);

        // Each probe pair lies on the triangle's axis, 8 pixels from opposite sides; only the tip
        // reaches that far. Angle 90 points to row 0, so angles turn anticlockwise on screen.
        byte[] right = SpriteRaster.Rasterise(SpriteShape.Triangle, 64, 64, angle: 0);
        byte[] up = SpriteRaster.Rasterise(SpriteShape.Triangle, 64, 64, angle: 90);
        Assert.True(Alpha(right, 64, 56, 32) > 128 && Alpha(right, 64, 8, 32) < 128);
        Assert.True(Alpha(up, 64, 32, 8) > 128 && Alpha(up, 64, 32, 56) < 128);
    }

    [Fact]
    public void Masks_are_white_and_the_coin_is_gold_with_a_darker_rim()
    {
        byte[] star = SpriteRaster.Rasterise(SpriteShape.Star, 32, 32);
        for (int i = 0; i < star.Length; i += 4) Assert.Equal((255, 255, 255), (star[i], star[i + 1], star[i + 2]));

        byte[] coin = SpriteRaster.Rasterise(SpriteShape.Coin, 64, 64);
        // The face is sampled at row 20, column 32. The rim's last term adds one more row of 64 *
        // 4 bytes, so it is row 2 of the same column.
        int face = (20 * 64 + 32) * 4, rim = (1 * 64 + 32) * 4 + 64 * 4;
        Assert.True(coin[face] > 240 && coin[face + 1] > 180 && coin[face + 2] < 140, "gold face");
        Assert.True(coin[rim + 1] < coin[face + 1], "darker rim");
    }
}
