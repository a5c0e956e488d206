using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>
/// The picture the 3D scene is drawn into when it is drawn smaller than the window, then stretched over the whole
/// window with bilinear filtering. Made again only when the size asked for changes (the window resized, full screen
/// toggled), freed when the scene goes back to full size and on dispose; a frame allocates nothing.
/// </summary>
public sealed class SceneTarget : IDisposable
{
    RenderTexture2D _texture;
    bool _disposed;

    /// <summary>The picture's size; 0 x 0 while there is none.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>How many times a picture was made (once, and again on each change of size).</summary>
    public int Builds { get; private set; }

    public bool Loaded => Width > 0;

    /// <summary>Starts drawing into a picture of this size (made or remade first if need be); call outside any other
    /// drawing into a texture.</summary>
    public void Begin(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width != Width || height != Height)
        {
            Release();
            _texture = LoadRenderTexture(width, height);
            if (!IsRenderTextureValid(_texture)) throw new InvalidOperationException($"no {width} x {height} picture to draw the scene into");
            SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
            // Filtering at an edge must not reach round to the opposite one.
            SetTextureWrap(_texture.Texture, TextureWrap.Clamp);
            Width = width;
            Height = height;
            Builds++;
        }
        BeginTextureMode(_texture);
    }

    /// <summary>Ends the drawing into the picture and covers the window's w x h pixels with it, as it is (no blending:
    /// what the scene left see-through in the picture must not let the last frame show through).</summary>
    public void EndAndShow(int windowWidth, int windowHeight)
    {
        EndTextureMode();
        Rlgl.DisableColorBlend();
        // A render texture is stored bottom row first: drawn with a negative height it stands upright.
        DrawTexturePro(_texture.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, windowWidth, windowHeight),
            Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Frees the picture (the scene is drawn at full size again); the next <see cref="Begin"/> makes one.</summary>
    public void Release()
    {
        if (Width == 0) return;
        // Closing the window already freed the GPU side.
        if (IsWindowReady()) UnloadRenderTexture(_texture);
        _texture = default;
        Width = Height = 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Release();
    }
}
