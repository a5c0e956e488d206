/*
 * Replays a captured game frame as a baseline, in three stages. Load turns the geometry into GPU
 * meshes, materials, converted lines and a fixed camera, and must run once before Frame, since it
 * appends to the draw lists. Frame then repeats the same picture from those lists, with only the
 * HUD changing through the frame counter. Dispose releases what Load created, while the window's
 * graphics context still exists.
 */
using System.Numerics;
using Raylib_cs;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Text;
using static Raylib_cs.Raylib;
using EngineMesh = TunnelSwing.Engine.Rendering.Mesh;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// The baseline of the game frame: the geometry a running game showed (<see cref="GameGeometry"/>) drawn with
/// plain raylib calls: the same background gradient, the lit shader with one DrawMesh per object (no culling,
/// no instancing), the ropes as bands, and the HUD of <see cref="DesktopBareLoop"/>. No game runs.
/// </summary>
public sealed unsafe class DesktopBareGameLoop(GameGeometry geometry) : IDisposable
{
    LitShader _shader = null!;
    UiFont _font = null!;
    readonly Dictionary<EngineMesh, Mesh> _gpu = [];
    readonly List<(Mesh mesh, Material material, Matrix4x4 model, bool lit, bool fog)> _draws = [];
    /// <summary>
    /// Parallel to geometry.Lines: entry i holds the points, and geometry.Lines[i] the width and
    /// colour.
    /// </summary>
    readonly List<Vector3[]> _lines = [];
    Camera3D _camera;
    FogSettings _fog;
    Color _top, _bottom, _clear;
    int _frame;

    public int DrawnObjects => _draws.Count;

    public void Load()
    {
        _shader = LitShader.Load();
        _font = UiFont.Load();
        var s = geometry.Settings;
        var ambient = ColorConvert.Rgb(s.ambientLight);
        _fog = new FogSettings(s.fog, ColorConvert.Rgb(s.fogColor), s.fogStartDistance, s.fogEndDistance);
        _shader.SetFog(_fog.On, _fog.Color, _fog.Start, _fog.End);
        // The direct light is what ambient leaves of one, per channel: ambient 0.4 gives light
        // 0.6, and 1.2 gives 0 rather than a negative.
        _shader.SetLight(s.lightDirection, Vector3.Max(Vector3.One - ambient, Vector3.Zero), ambient);
        _camera = GlSpace.Camera(geometry.Eye, geometry.EyeRotation, geometry.FieldOfView);
        _shader.SetViewPosition(_camera.Position);
        foreach (var (mesh, model, color, lit, fog) in geometry.Meshes)
        {
            if (!_gpu.TryGetValue(mesh, out var gpu))
                _gpu[mesh] = gpu = GpuMesh.Upload(mesh.vertices, mesh.GetAllIndices(), mesh.colors);
            _draws.Add((gpu, _shader.CreateMaterial(ColorConvert.ToRaylib(color)), GlSpace.Model(model), lit, fog));
        }
        _lines.AddRange(geometry.GlLines());
        (_clear, _top, _bottom) = geometry.Sky();
    }

    public void Frame()
    {
        _frame++;
        BeginDrawing();
        ClearBackground(_clear);
        DrawRectangleGradientV(0, 0, GetScreenWidth(), GetScreenHeight(), _top, _bottom);
        Rlgl.DrawRenderBatchActive();
        // BeginMode3D reads the clip planes when it builds the projection, so they must be set
        // first.
        Rlgl.SetClipPlanes(0.3, 1000);
        BeginMode3D(_camera);
        foreach (var (mesh, material, model, lit, fog) in _draws)
        {
            // The materials share one shader, whose uniforms persist between draws, so both
            // switches are set for each object.
            _shader.SetShading(lit, fog);
            DrawMesh(mesh, material, model);
        }
        for (int i = 0; i < _lines.Count; i++)
        {
            var (_, width, color) = geometry.Lines[i];
            LineBands.Draw(_lines[i], width, width, color.ToVector4(), color.ToVector4(), _camera.Position, _fog);
        }
        EndMode3D();
        DesktopBareLoop.DrawHud(_font, _frame);
        EndDrawing();
    }

    public void Dispose()
    {
        foreach (var (_, material, _, _, _) in _draws) LitShader.FreeMaterial(material);
        // Objects can share a mesh, so meshes are unloaded from the cache, once each, not per
        // draw.
        foreach (var m in _gpu.Values) UnloadMesh(m);
        _draws.Clear();
        _gpu.Clear();
        _font?.Dispose();
        _shader?.Dispose();
    }
}
