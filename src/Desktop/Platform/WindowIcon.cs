using Raylib_cs;
using TunnelSwing.Engine.UI;
using Image = Raylib_cs.Image;

namespace TunnelSwing.Desktop.Platform;

/// <summary>The window's icon, painted by the game's own art at the sizes window managers and task bars pick from.</summary>
public static unsafe class WindowIcon
{
    /// <summary>Square sizes in pixels, smallest first.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>The icon painted at one square size: four bytes a pixel (RGBA, straight alpha), top row first.</summary>
    public static byte[] Paint(SpritePainter icon, int size)
    {
        var rgba = new byte[size * size * 4];
        icon(new SpriteSize(size, size, Math.Max(1f, size / 32f), 0), rgba);
        return rgba;
    }

    /// <summary>Gives the open window the icon (where the platform has window icons: not on macOS, where the
    /// application bundle's icon is shown).</summary>
    public static void Set(SpritePainter icon)
    {
        var pictures = Sizes.Select(size => Paint(icon, size)).ToArray();
        var handles = pictures.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[Sizes.Length];
            for (int i = 0; i < images.Length; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = Sizes[i],
                    Height = Sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels.
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var handle in handles) handle.Free();
        }
    }
}
