/*
 * Paints one sprite into a SpriteAtlas on the window's thread, reads the texture back from the
 * graphics side and checks single texels. The picture must keep its colours, and the unpainted
 * places sampled must be white with zero alpha.
 */
using TunnelSwing.Desktop.Tests.Support;
using TunnelSwing.Desktop.Ui;
using TunnelSwing.Engine.UI;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

[Collection(RaylibCollection.Name)]
public sealed unsafe class SpriteAtlasTests
{
    static byte[] Read(Raylib_cs.Texture2D texture)
    {
        var image = LoadImageFromTexture(texture);
        try
        {
            // Copied to a managed array because the image's own memory is gone after UnloadImage.
            // The length assumes four bytes a pixel.
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [DisplayFact]
    public void Everywhere_no_picture_was_painted_the_atlas_is_transparent_white_and_pictures_keep_their_pixels()
    {
        DisplayRequirement.Ensure();
        TestWindow.Run(() =>
        {
            using var atlas = new SpriteAtlas();
            var red = new Sprite("red", static (size, rgba) =>
            {
                // Sets only red and alpha. The later check for (255, 0, 0, 255) therefore also
                // needs green and blue to arrive as zero.
                for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 255; rgba[i + 3] = 255; }
            });
            var region = atlas.Picture(red, 32, 32, 0);
            var texels = Read(atlas.Texture);
            int width = SpriteAtlas.Width, height = SpriteAtlas.Height;
            (byte r, byte g, byte b, byte a) At(int x, int y)
            {
                int i = (y * width + x) * 4;
                return (texels[i], texels[i + 1], texels[i + 2], texels[i + 3]);
            }
            // Far corners, the middle, and the padding right beside the picture.
            foreach (var (x, y) in new[] { (width - 1, height - 1), (0, height - 1), (width - 1, 0), (width / 2, height / 3) })
                Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)0), At(x, y));
            // U0 and V0 are fractions of the atlas, so multiplying by its size gives the picture's
            // top left texel.
            int px = (int)(region.U0 * width), py = (int)(region.V0 * height);
            Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), At(px + 5, py + 5));
            Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)0), At(px + region.Width, py + 5));
        });
    }
}
