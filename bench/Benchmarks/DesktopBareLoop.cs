using System.Numerics;
using Raylib_cs;
using TunnelSwing.Desktop;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Text;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// The baseline frame: the level-in-play geometry of <see cref="DesktopBenchScene"/> drawn with
/// plain raylib calls (the lit shader, one DrawMesh per part, coins baked into one mesh) and a HUD
/// of rectangles and text. The game's renderer is measured against this.
/// </summary>
public sealed unsafe class DesktopBareLoop : IDisposable
{
    public const int Width = 540, Height = 960;

    LitShader _shader = null!;
    UiFont _font = null!;
    readonly List<(Mesh mesh, Material material, Matrix4x4 model)> _draws = [];
    readonly Vector3[] _rope = new Vector3[2];
    Camera3D _camera;
    FogSettings _fog;
    int _frame;

    // Held for the whole run, so that the virtual screen does not reset between the benchmarks' windows.
    static IDisposable? _displayHold;

    /// <summary>
    /// Opens the window with the settings the game ships with: its flags, with multisampling as the game chooses it
    /// for this display (Auto) or forced; no frame cap, as the host paces frames itself. Throws when there is no display.
    /// </summary>
    public static void OpenWindow(Multisampling mode = Multisampling.Auto, int width = Width, int height = Height)
    {
        var display = DisplayCheck.Check();
        if (!display.Usable) throw new InvalidOperationException(display.Reason + " (run under xvfb-run)");
        _displayHold ??= DisplayCheck.Hold();
        SetTraceLogLevel(TraceLogLevel.Warning);
        WindowSettings.OpenWindow(mode, width, height, "Tunnel Swing bare loop");
        SetTargetFPS(0);
        Console.WriteLine($"// window: {GetScreenWidth()} x {GetScreenHeight()}, multisampling {mode}: {(IsWindowState(ConfigFlags.Msaa4xHint) ? "4x" : "none")}, renderer {RendererProbe.Query()?.Name ?? "unknown"}");
    }

    public void Load()
    {
        _shader = LitShader.Load();
        _font = UiFont.Load();
        var fogColor = new Vector3(0.55f, 0.75f, 0.9f);
        _fog = new FogSettings(true, fogColor, 20, 160);
        _shader.SetFog(true, fogColor, _fog.Start, _fog.End);
        // Light from the camera's side (+x), from above and behind, so the faces in view are lit.
        _shader.SetLight(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.3f)), new Vector3(0.55f), new Vector3(0.45f));

        Add(DesktopBenchScene.Strip(ceiling: true), new Color(90, 70, 160, 255), Matrix4x4.Identity);
        Add(DesktopBenchScene.Strip(ceiling: false), new Color(70, 150, 110, 255), Matrix4x4.Identity);
        Add(DesktopBenchScene.BakedCoins(), new Color(255, 200, 40, 255), Matrix4x4.Identity);
        foreach (var (capsule, size, position, rotation) in DesktopBenchScene.Limbs())
        {
            var geometry = capsule ? DesktopBenchScene.Capsule(size) : DesktopBenchScene.Box(size);
            Add(geometry, new Color(240, 240, 240, 255), Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));
        }
        _camera = GlSpace.Camera(DesktopBenchScene.CameraPosition, DesktopBenchScene.CameraRotation, DesktopBenchScene.FieldOfView);
        _shader.SetViewPosition(_camera.Position);
    }

    void Add((Vector3[] vertices, int[] triangles) geometry, Color color, Matrix4x4 gameModel) =>
        _draws.Add((GpuMesh.Upload(geometry.vertices, geometry.triangles), _shader.CreateMaterial(color), GlSpace.Model(gameModel)));

    /// <summary>When set, the next frame is also saved there as a PNG (to look at what is measured).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Draws one complete frame, swap included.</summary>
    public void Frame()
    {
        _frame++;
        BeginDrawing();
        ClearBackground(new Color(140, 190, 230, 255));
        Rlgl.SetClipPlanes(0.3, 1000);
        BeginMode3D(_camera);
        foreach (var (mesh, material, model) in _draws) DrawMesh(mesh, material, model);
        foreach (var (from, to) in DesktopBenchScene.Ropes())
        {
            _rope[0] = GlSpace.Point(from);
            _rope[1] = GlSpace.Point(to);
            LineBands.Draw(_rope, 0.08f, 0.08f, Vector4.One, Vector4.One, _camera.Position, _fog);
        }
        EndMode3D();
        DrawHud();
        if (ScreenshotPath != null)
        {
            Screenshot.Save(ScreenshotPath);
            ScreenshotPath = null;
        }
        EndDrawing();
    }

    void DrawHud() => DrawHud(_font, _frame);

    /// <summary>The HUD both measured frames draw: progress bar, counters, a comment, debug lines and a banner.</summary>
    public static void DrawHud(UiFont font, int frame)
    {
        var white = new Color(255, 255, 255, 255);
        // Progress bar with three milestone flags.
        DrawRectangle(70, 60, 400, 18, new Color(0, 0, 0, 80));
        DrawRectangle(70, 60, 150 + frame % 100, 18, white);
        for (int i = 1; i <= 3; i++) DrawRectangle(70 + i * 100 - 8, 48, 16, 16, new Color(255, 120, 60, 255));
        font.Draw("12", new Vector2(30, 55), 28, white);
        font.Draw("13", new Vector2(485, 55), 28, white);
        // Coin counter and the comment bubble.
        DrawRectangle(360, 100, 160, 44, new Color(0, 0, 0, 90));
        font.Draw("1.23K", new Vector2(380, 106), 32, white);
        font.Draw("Wonderful!", new Vector2(190, 300), 40, white);
        // Debug overlay.
        for (int i = 0; i < 6; i++) font.Draw("fps 60  frame 16.7 ms  coins 300", new Vector2(8, 160 + i * 18), 16, white);
        // Banner.
        DrawRectangle(0, Height - 80, Width, 80, new Color(30, 30, 30, 230));
        font.Draw("Tunnel Swing", new Vector2(170, Height - 60), 30, white);
    }

    public void Dispose()
    {
        foreach (var (mesh, material, _) in _draws)
        {
            UnloadMesh(mesh);
            LitShader.FreeMaterial(material);
        }
        _draws.Clear();
        _font?.Dispose();
        _shader?.Dispose();
    }
}
