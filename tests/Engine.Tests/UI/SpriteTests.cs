/*
 * Checks the contract between Sprite.Paint and its painter: the buffer's length must match the
 * picture, and it is cleared before the painter runs.
 */
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Engine.Tests.UI;

public class SpriteTests
{
    [Fact]
    public void A_painter_gets_the_size_and_a_cleared_buffer_of_exactly_its_pixels()
    {
        // Stays null unless the painter is called, so the later comparison also proves the call.
        SpriteSize? asked = null;
        // Paints only its first pixel: whatever the buffer held before must not show through.
        var sprite = new Sprite("dot", (size, rgba) => { asked = size; rgba[..4].Fill(255); });
        byte[] reused = Enumerable.Repeat((byte)7, 4 * 3 * 4).ToArray();

        sprite.Paint(new SpriteSize(4, 3, 1.5f, 2), reused);

        Assert.Equal(new SpriteSize(4, 3, 1.5f, 2), asked);
        Assert.Equal([255, 255, 255, 255], reused[..4]);
        Assert.All(reused[4..], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// A 4 x 3 picture takes 48 bytes, so one fewer and one more are both refused. In the last row
    /// the length fits, but the picture is empty.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 47)]
    [InlineData(4, 3, 49)]
    [InlineData(0, 3, 0)]
    public void A_buffer_of_another_size_or_an_empty_picture_is_refused(int w, int h, int bytes)
    {
        var sprite = new Sprite("any", (_, _) => Assert.Fail("painted"));
        Assert.ThrowsAny<ArgumentException>(() => sprite.Paint(new SpriteSize(w, h, 0, 0), new byte[bytes]));
    }
}
