using System.Numerics;
using Raylib_cs;
using TunnelSwing.Engine.UI;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Ui;

/// <summary>A rasterised picture's place in the atlas, in texture coordinates (0..1).</summary>
public readonly record struct AtlasRegion(float U0, float V0, float U1, float V1, int Width, int Height)
{
    public float U(float t) => U0 + (U1 - U0) * t;
    public float V(float t) => V0 + (V1 - V0) * t;
}

/// <summary>
/// One texture holding every sprite picture, so the interface and the particles draw with few texture
/// switches. A sprite is painted (or its 3D object rendered) once per size class (powers of two, so scaling
/// never shrinks it more than twice) and stroke, uploaded and kept; a full atlas starts over.
/// </summary>
public sealed unsafe class SpriteAtlas : IDisposable
{
    // Half as tall as wide: the game's pictures fill a few shelves, and clearing the texture is part of the start.
    public const int Width = 2048, Height = 1024, Padding = 2, MinPicture = 16, MaxPicture = 512;

    readonly Dictionary<(Sprite sprite, int w, int h, int stroke), AtlasRegion> _pictures = [];
    readonly Dictionary<(Sprite sprite, int border), AtlasRegion> _slices = [];
    // Painting happens here, reused: a picture of MaxPicture x MaxPicture at most.
    byte[] _paint = [];
    int _shelfX, _shelfY, _shelfHeight;
    bool _disposed;

    /// <summary>Creates the atlas texture (needs an open window).</summary>
    public SpriteAtlas()
    {
        Texture = TransparentWhite(Width, Height);
        SetTextureFilter(Texture, TextureFilter.Bilinear);
        Reset();
    }

    /// <summary>
    /// A texture of transparent white, so that filtering at a picture's edge blends towards the picture's own colour.
    /// Made empty and cleared on the graphics side: filling 16 MB on the processor and uploading them took a sixth of
    /// the window's start on a software renderer.
    /// </summary>
    static Texture2D TransparentWhite(int width, int height)
    {
        const PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
        var texture = new Texture2D { Id = Rlgl.LoadTexture(null, width, height, format, 1), Width = width, Height = height, Mipmaps = 1, Format = format };
        uint framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool cleared = Rlgl.FramebufferComplete(framebuffer);
        if (cleared)
        {
            Rlgl.EnableFramebuffer(framebuffer);
            Rlgl.ClearColor(255, 255, 255, 0);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableFramebuffer();
        }
        Rlgl.UnloadFramebuffer(framebuffer);
        if (cleared) return texture;

        // A driver that cannot draw into the texture gets it filled the slow way.
        UnloadTexture(texture);
        var blank = GenImageColor(width, height, new Color(255, 255, 255, 0));
        texture = LoadTextureFromImage(blank);
        UnloadImage(blank);
        return texture;
    }

    public Texture2D Texture { get; }

    /// <summary>Renders the pictures of 3D objects (<see cref="Sprite.subject"/>): the window's renderer.</summary>
    public Rendering.DesktopRenderer? Subjects { get; set; }

    /// <summary>A white 4 x 4 square for plain rectangles and particles.</summary>
    public AtlasRegion White { get; private set; }

    /// <summary>How many pictures have been painted (each only once until the atlas starts over).</summary>
    public int Rasterised { get; private set; }

    public int Resets { get; private set; }

    /// <summary>The size class of a drawn size in pixels.</summary>
    public static int SizeClass(float pixels)
    {
        int n = MinPicture;
        while (n < pixels && n < MaxPicture) n *= 2;
        return n;
    }

    /// <summary>The picture of a sprite drawn at a size in pixels; stroke is its stroke width as a fraction of the
    /// element's shorter side (ignored for sprites without strokes).</summary>
    public AtlasRegion Picture(Sprite sprite, float widthPx, float heightPx, float strokeFraction)
    {
        int w = SizeClass(widthPx), h = SizeClass(heightPx);
        // Sprites with no stroke share one picture per size.
        int stroke = sprite.thickness > 0 ? Math.Clamp((int)MathF.Round(strokeFraction * 256f), 1, 256) : 0;
        var key = (sprite, w, h, stroke);
        if (_pictures.TryGetValue(key, out var r)) return r;
        float strokePx = stroke / 256f * Math.Min(w, h);
        r = Place(sprite, new SpriteSize(w, h, strokePx, 0));
        _pictures[key] = r;
        return r;
    }

    /// <summary>A nine-slice sprite as a square of side 2B + 2 painted with border B, whose middle two pixels are
    /// flat: its corners and edges for a border of about borderPx.</summary>
    public AtlasRegion Slices(Sprite sprite, float borderPx)
    {
        int border = SizeClass(borderPx) / 2;
        var key = (sprite, border);
        if (_slices.TryGetValue(key, out var r)) return r;
        int side = 2 * border + 2;
        r = Place(sprite, new SpriteSize(side, side, 0, border));
        _slices[key] = r;
        return r;
    }

    AtlasRegion Place(Sprite sprite, SpriteSize size)
    {
        int bytes = size.width * size.height * 4;
        if (_paint.Length < bytes) _paint = new byte[bytes];
        var pixels = _paint.AsSpan(0, bytes);
        if (sprite.subject is { } subject)
        {
            var renderer = Subjects ?? throw new InvalidOperationException($"the picture {sprite.name} of {subject.name} needs a renderer");
            renderer.RenderSubject(subject, sprite.view, size.width, size.height, pixels);
        }
        else sprite.Paint(size, pixels);
        return Place(pixels, size.width, size.height);
    }

    AtlasRegion Place(ReadOnlySpan<byte> pixels, int w, int h)
    {
        if (!TryReserve(w, h, out int x, out int y))
        {
            Reset();
            Resets++;
            if (!TryReserve(w, h, out x, out y)) throw new InvalidOperationException("picture larger than the atlas");
        }
        fixed (byte* p = pixels) UpdateTextureRec(Texture, new Rectangle(x, y, w, h), p);
        Rasterised++;
        return Region(x, y, w, h);
    }

    static AtlasRegion Region(int x, int y, int w, int h) =>
        new((float)x / Width, (float)y / Height, (float)(x + w) / Width, (float)(y + h) / Height, w, h);

    bool TryReserve(int w, int h, out int x, out int y)
    {
        if (_shelfX + w + Padding > Width)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        x = _shelfX;
        y = _shelfY;
        if (y + h > Height || w > Width) return false;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    void Reset()
    {
        _pictures.Clear();
        _slices.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        var white = new byte[8 * 8 * 4];
        Array.Fill(white, (byte)255);
        TryReserve(8, 8, out int x, out int y);
        fixed (byte* p = white) UpdateTextureRec(Texture, new Rectangle(x, y, 8, 8), p);
        // The inner texels only, so filtering never reaches outside the white square.
        White = Region(x + 2, y + 2, 4, 4);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Closing the window already freed the GPU side.
        if (IsWindowReady()) UnloadTexture(Texture);
    }
}

/// <summary>Textured quads through raylib's 2D batch; corners in window pixels from the top-left.</summary>
public static class Quads
{
    /// <summary>Hears every quad as it is drawn: the benchmarks copy one frame's interface for their bare loop.</summary>
    internal static Listener? Heard;

    internal delegate void Listener(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, float u0, float v0, float u1, float v1, Color c);

    /// <summary>One quad: corners in the order bottom-left, top-left, top-right, bottom-right of the picture.</summary>
    public static void Draw(in Vector2 bl, in Vector2 tl, in Vector2 tr, in Vector2 br,
        float u0, float v0, float u1, float v1, Color c)
    {
        Heard?.Invoke(bl, tl, tr, br, u0, v0, u1, v1, c);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }
}
