/*
 * Renders small meshes through LitShader and checks the resulting pixels for handedness, culling,
 * directional light and fog. Each test gives Draw game-space vertices and a callback that sets up
 * the shader; Draw uploads the mesh, renders one frame inside TestWindow.Run and returns the
 * captured pixels. The tests then count or sample pixels where the geometry should lie.
 */
using System.Numerics;
using Raylib_cs;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Tests.Support;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using Mesh = Raylib_cs.Mesh;

namespace TunnelSwing.Desktop.Tests;

[Collection(RaylibCollection.Name)]
public sealed class LitRenderingTests
{
    /// <summary>
    /// Dark enough to fail the Lit check (above 100 in each channel), so background pixels are not
    /// counted as faces.
    /// </summary>
    static readonly Color Sky = new(20, 20, 20, 255);

    /// <summary>Draws game-space triangles (clockwise fronts) seen from a camera at (0, 1, 0) looking along +z.</summary>
    static ScreenPixels Draw(Vector3[] vertices, int[] triangles, Color color, Action<LitShader> setup, string? savePath = null)
    {
        return TestWindow.Run(() =>
        {
            using var shader = LitShader.Load();
            setup(shader);
            var material = shader.CreateMaterial(color);
            var mesh = GpuMesh.Upload(vertices, triangles);
            var camera = GlSpace.Camera(new Vector3(0, 1, 0), Quaternion.Identity, 60);
            shader.SetViewPosition(camera.Position);
            try
            {
                BeginDrawing();
                ClearBackground(Sky);
                BeginMode3D(camera);
                DrawMesh(mesh, material, GlSpace.Model(Matrix4x4.Identity));
                EndMode3D();
                // The frame is read before EndDrawing, which swaps the buffers; after that the
                // back buffer's content is not guaranteed.
                var pixels = Screenshot.Capture();
                if (savePath != null) Assert.True(Screenshot.Save(savePath));
                EndDrawing();
                return pixels;
            }
            finally
            {
                UnloadMesh(mesh);
                LitShader.FreeMaterial(material);
            }
        });
    }

    static int Count(ScreenPixels p, int x0, int x1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = x0; x < x1; x++)
                if (match(p[x, y])) n++;
        return n;
    }

    [DisplayFact]
    public void Plus_x_is_on_the_right_and_only_clockwise_faces_are_drawn()
    {
        // Right: clockwise seen from the camera (front). Left: the same shape counter-clockwise (back).
        Vector3[] v =
        [
            new(1, 0, 10), new(1.75f, 2, 10), new(2.5f, 0, 10),
            new(-2.5f, 0, 10), new(-1.75f, 2, 10), new(-1, 0, 10),
        ];
        // Both triangles store their vertices as left, top, right, so listing 3, 5, 4 instead of
        // 3, 4, 5 is what reverses the second one's winding.
        int[] tris = [0, 1, 2, 3, 5, 4];
        string path = Path.Combine(Path.GetTempPath(), "tunnelswing-tests", Guid.NewGuid().ToString("N"), "plus-x.png");
        var p = Draw(v, tris, new Color(255, 255, 255, 255), _ => { }, path);

        int half = p.Width / 2;
        bool Lit(Color c) => c.R > 100 && c.G > 100 && c.B > 100;
        Assert.True(Count(p, half, p.Width, Lit) > 2000, "the front face at +x should be on the right");
        // Zero covers two faults at once: a back face that is drawn, and a mirrored x axis that
        // would put the front face here.
        Assert.Equal(0, Count(p, 0, half, Lit));

        byte[] png = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // Removes only the folder with the random name; its parent, shared between runs, stays.
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [DisplayFact]
    public void Light_from_behind_the_camera_brightens_faces_and_light_from_ahead_leaves_ambient()
    {
        Vector3[] quad = [new(-1, 0, 5), new(-1, 2, 5), new(1, 2, 5), new(1, 0, 5)];
        int[] tris = [0, 1, 2, 0, 2, 3];
        var color = new Color(200, 100, 50, 255);
        var ambient = new Vector3(0.3f);

        // UnitZ is the way the camera looks, so this light falls on the visible side: 0.7 + 0.3 is
        // full strength, and 200 and 100 come back unchanged. Reversed, only the ambient 0.3 is
        // left: 200 * 0.3 = 60 and 100 * 0.3 = 30.
        var front = Draw(quad, tris, color, s => s.SetLight(Vector3.UnitZ, Vector3.One * 0.7f, ambient));
        var back = Draw(quad, tris, color, s => s.SetLight(-Vector3.UnitZ, Vector3.One * 0.7f, ambient));

        Color lit = front[front.Width / 2, front.Height / 2 - 40], dark = back[back.Width / 2, back.Height / 2 - 40];
        Assert.InRange(lit.R, 198, 202);
        Assert.InRange(lit.G, 98, 102);
        Assert.InRange(dark.R, 58, 62);
        Assert.InRange(dark.G, 28, 32);
    }

    [DisplayFact]
    public void Fog_fades_far_faces_to_the_fog_colour_and_leaves_near_ones()
    {
        // A near quad on the left and a far one beyond the fog's end on the right.
        Vector3[] v =
        [
            new(-1.2f, 0.5f, 3), new(-1.2f, 1.5f, 3), new(-0.2f, 1.5f, 3), new(-0.2f, 0.5f, 3),
            new(2, -5, 60), new(2, 5, 60), new(20, 5, 60), new(20, -5, 60),
        ];
        int[] tris = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        var fog = new Vector3(0.2f, 0.4f, 0.6f);
        var p = Draw(v, tris, Color.White, s =>
        {
            // Light and ambient add up to 1, so the white face at z = 3, nearer than the fog's
            // start at 5, stays close to 255. The face at 60 is past the end at 30 and shows the
            // fog colour alone: 0.2, 0.4 and 0.6 times 255 are 51, 102 and 153.
            s.SetLight(Vector3.UnitZ, Vector3.One * 0.5f, Vector3.One * 0.5f);
            s.SetFog(true, fog, 5, 30);
        });

        Color far = p[p.Width * 7 / 8, p.Height / 2], near = p[p.Width / 5, p.Height / 2 - 40];
        Assert.InRange(far.R, 50, 52);
        Assert.InRange(far.G, 101, 103);
        Assert.InRange(far.B, 152, 154);
        Assert.True(near.R > 250 && near.G > 250 && near.B > 250, $"near face {near.R},{near.G},{near.B}");
    }
}
