namespace TunnelSwing.Desktop.Rendering;

/// <summary>
/// How large the 3D scene is drawn, as a share of the window's width and height, when a player asks for it smaller:
/// the scene is drawn into a picture of that size and stretched over the window, and the interface is drawn over it at
/// the window's own size, so text stays sharp. Auto (null) draws it at full size on every renderer: on the software
/// renderer (llvmpipe) every pass over the window's pixels costs about the same whatever it draws, so the stretch
/// costs as much as the smaller scene saves (measured at 1920 x 1080: the bare frame drawn at half size and stretched
/// took 1.1 times the processor time of the same frame at full size).
/// </summary>
public static class RenderScale
{
    /// <summary>The scales a player can ask for; null in their place is Auto.</summary>
    public static readonly float[] Choices = [1f, 0.75f, 0.5f];

    /// <summary>The scale the scene is drawn at: the one asked for, else full size.</summary>
    public static float For(float? asked) => asked ?? 1f;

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
