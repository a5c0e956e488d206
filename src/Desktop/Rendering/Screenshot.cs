using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>The frame's pixels, top row first, four bytes (RGBA) a pixel.</summary>
public sealed class ScreenPixels(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    public Color this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}

/// <summary>
/// Reads the frame being drawn. Call inside the frame, before <c>EndDrawing</c>: pending 2D drawing
/// is flushed first, otherwise it would be missing from the picture.
/// </summary>
public static unsafe class Screenshot
{
    /// <summary>Saves the frame as a PNG at the path (folders included, unlike raylib's own); false when writing failed.</summary>
    /// <param name="mode">How the file is opened: made or replaced, or (CreateNew) only made, never over a file.</param>
    public static bool Save(string path, FileMode mode = FileMode.Create)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            PngFile.Write(path, image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), mode);
            return true;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Why no PNG can be written at the path, or null when one can; checked before a run rather than after
    /// its frames. Makes the folders (as <see cref="Save"/> would) and leaves no file behind; what is there must be
    /// a regular file (a pipe would hold the run before its window opened, deaf to every signal).</summary>
    public static string? WriteProblem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (TunnelSwing.Desktop.Platform.FileKind.NotRegular(full) is { } kind) return kind;
            if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return TunnelSwing.Engine.Platform.DiskProblem.Describe(e);
        }
    }

    /// <summary>Copies the frame's pixels into managed memory.</summary>
    public static ScreenPixels Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new ScreenPixels(image.Width, image.Height, rgba);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
