namespace TunnelSwing.Desktop.Rendering;

/// <summary>
/// How large the 3D scene is drawn, as a share of the window's width and height; the picture is stretched to the
/// window and the interface is drawn over it at the window's own size, so text stays sharp. On graphics hardware the
/// scene is drawn at full size. A software renderer pays for every pixel it fills: there Auto draws the scene at no
/// more pixels than the game's own window has, so a large window costs about what the default one does.
/// </summary>
public static class RenderScale
{
    /// <summary>The scales a player can ask for; null in their place is Auto.</summary>
    public static readonly float[] Choices = [1f, 0.75f, 0.5f];

    /// <summary>The most pixels of 3D scene Auto has a software renderer fill: those of the game's own window.</summary>
    public const int SoftwarePixels = DesktopOptions.DefaultWidth * DesktopOptions.DefaultHeight;

    /// <summary>Auto goes no lower: below half each way the scene turns visibly blocky.</summary>
    public const float Lowest = 0.5f;

    /// <summary>A scale this close to full saves too little to be worth the softer picture.</summary>
    const float WorthIt = 0.9f;

    /// <summary>
    /// The scale the scene is drawn at in a window of this size: the asked one, else (Auto, null) full size unless the
    /// renderer is a software one and the window has more pixels than <see cref="SoftwarePixels"/>. An unknown
    /// renderer counts as hardware.
    /// </summary>
    public static float For(float? asked, RendererInfo? renderer, int width, int height)
    {
        if (asked is { } fixedScale) return fixedScale;
        if (renderer is not { } r || !WindowSettings.IsSoftware(r) || width <= 0 || height <= 0) return 1f;
        long pixels = (long)width * height;
        if (pixels <= SoftwarePixels) return 1f;
        float scale = MathF.Max(Lowest, MathF.Sqrt((float)SoftwarePixels / pixels));
        return scale > WorthIt ? 1f : scale;
    }

    /// <summary>The size of the scene's picture for a window at a scale: each side rounded, at least one pixel.</summary>
    public static (int width, int height) Size(int width, int height, float scale) =>
        scale >= 1f ? (width, height) : (Math.Max(1, (int)MathF.Round(width * scale, MidpointRounding.AwayFromZero)), Math.Max(1, (int)MathF.Round(height * scale, MidpointRounding.AwayFromZero)));

    /// <summary>A scale as the command line reads it ("auto" is null), or false when it is not one of the choices.</summary>
    public static bool TryRead(string text, out float? scale)
    {
        scale = null;
        if (text == "auto") return true;
        foreach (float choice in Choices)
            if (text == Name(choice))
            {
                scale = choice;
                return true;
            }
        return false;
    }

    /// <summary>How the command line writes a scale.</summary>
    public static string Name(float? scale) => scale is { } s ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "auto";
}
