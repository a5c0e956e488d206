using System.Numerics;
using Raylib_cs;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>Linear fog by distance from the camera, in world units.</summary>
public readonly record struct FogSettings(bool On, Vector3 Color, float Start, float End)
{
    /// <summary>How much of the object's own colour is left at a distance (1 near, 0 beyond the end).</summary>
    public float Visibility(float distance) =>
        On ? Math.Clamp((End - distance) / MathF.Max(End - Start, 1e-4f), 0f, 1f) : 1f;

    public Color Apply(Vector4 color, float distance)
    {
        float f = Visibility(distance);
        var rgb = Vector3.Lerp(Color, new Vector3(color.X, color.Y, color.Z), f);
        return new Color((byte)(rgb.X * 255 + 0.5f), (byte)(rgb.Y * 255 + 0.5f), (byte)(rgb.Z * 255 + 0.5f), (byte)(color.W * 255 + 0.5f));
    }
}

/// <summary>
/// Lines drawn as flat bands of a width, turned to face the camera (OpenGL core profiles have no
/// wide lines). Unlit, fogged per point. Call inside a 3D mode, with points in raylib's world.
/// </summary>
public static class LineBands
{
    /// <summary>Draws a polyline; width and colour go linearly from the first point to the last. With a dash
    /// length above zero it is drawn as dashes of that length with gaps between, in world units along the line,
    /// starting with a dash at the first point.</summary>
    public static void Draw(ReadOnlySpan<Vector3> glPoints, float startWidth, float endWidth, Vector4 startColor, Vector4 endColor,
        Vector3 glCamera, in FogSettings fog, float dash = 0, float gap = 0)
    {
        if (glPoints.Length < 2) return;
        bool dashed = dash > 0 && gap > 0;
        // Bands are seen from both sides.
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        int last = glPoints.Length - 1;
        // Where the pattern stands at the start of the segment: 0 to dash is a dash, dash to dash + gap a gap.
        float phase = 0;
        for (int i = 0; i < last; i++)
        {
            Vector3 a = glPoints[i], b = glPoints[i + 1];
            var along = b - a;
            float length = along.Length();
            if (length < 1e-6f) continue;
            var side = Vector3.Cross(along, glCamera - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            float ta = (float)i / last, tb = (float)(i + 1) / last;
            if (!dashed)
            {
                Band(a, b, side, ta, tb, startWidth, endWidth, startColor, endColor, glCamera, fog);
                continue;
            }
            float from = 0;
            while (from < length)
            {
                bool on = phase < dash;
                float left = on ? dash - phase : dash + gap - phase;
                float to = MathF.Min(length, from + left);
                if (to <= from)
                {
                    // Rounding left nothing of this dash or gap: on to the next.
                    phase = on ? dash : 0;
                    continue;
                }
                if (on)
                    Band(Vector3.Lerp(a, b, from / length), Vector3.Lerp(a, b, to / length), side,
                        float.Lerp(ta, tb, from / length), float.Lerp(ta, tb, to / length), startWidth, endWidth, startColor, endColor, glCamera, fog);
                phase = to - from >= left ? (on ? dash : 0) : phase + (to - from);
                from = to;
            }
        }
        Rlgl.End();
        // The culling state applies when the batch is drawn, so draw it before switching back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Band(Vector3 a, Vector3 b, Vector3 side, float ta, float tb, float startWidth, float endWidth, Vector4 startColor,
        Vector4 endColor, Vector3 glCamera, in FogSettings fog)
    {
        var sa = side * (0.5f * float.Lerp(startWidth, endWidth, ta));
        var sb = side * (0.5f * float.Lerp(startWidth, endWidth, tb));
        var ca = fog.Apply(Vector4.Lerp(startColor, endColor, ta), Vector3.Distance(a, glCamera));
        var cb = fog.Apply(Vector4.Lerp(startColor, endColor, tb), Vector3.Distance(b, glCamera));
        Vertex(a - sa, ca); Vertex(a + sa, ca); Vertex(b + sb, cb);
        Vertex(a - sa, ca); Vertex(b + sb, cb); Vertex(b - sb, cb);
    }

    static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
