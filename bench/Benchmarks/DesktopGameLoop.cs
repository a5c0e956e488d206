using System.Numerics;
using TunnelSwing.Desktop;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Rendering;
using TunnelSwing.Game;
using static Raylib_cs.Raylib;
using Mesh = TunnelSwing.Engine.Rendering.Mesh;

namespace TunnelSwing.Benchmarks;

/// <summary>What a frame of the game draws, taken from a running game: every visible mesh with its place and look,
/// and every line. The bare loop draws exactly this.</summary>
public sealed record GameGeometry(
    List<(Mesh mesh, Matrix4x4 localToWorld, Color color, bool lit, bool fog)> Meshes,
    List<(Vector3[] points, float width, Color color)> Lines,
    Vector3 Eye, Quaternion EyeRotation, float FieldOfView, Color Background, RenderSettings Settings, float Near = 0.3f, float Far = 1000f)
{
    /// <summary>The lines' points in the window's GL space, as the loops draw them.</summary>
    public List<Vector3[]> GlLines()
    {
        var lines = new List<Vector3[]>(Lines.Count);
        foreach (var (points, _, _) in Lines)
        {
            var gl = new Vector3[points.Length];
            for (int i = 0; i < gl.Length; i++) gl[i] = GlSpace.Point(points[i]);
            lines.Add(gl);
        }
        return lines;
    }

    /// <summary>The clear colour and the sky's gradient, top and bottom, as the game's background draws them.</summary>
    public (Raylib_cs.Color clear, Raylib_cs.Color top, Raylib_cs.Color bottom) Sky() =>
        (ColorConvert.ToRaylib(Background), ColorConvert.ToRaylib(Color.Lerp(Background, Color.white, 0.05f)),
            ColorConvert.ToRaylib(Color.Lerp(Background, Color.black, 0.05f)));
}

/// <summary>
/// The full game scene in the window, as a player sees it: the runtime steps at 1/60 s (physics, game logic,
/// interface) and <see cref="GameView"/> draws it (background, 3D scene, canvases, overlay). A scripted rhythm of
/// presses keeps the character swinging.
/// </summary>
public sealed class DesktopGameLoop : IDisposable
{
    Runtime _runtime = null!;
    GameView _view = null!;
    int _frame;

    public Runtime Runtime => _runtime;
    public GameView View => _view;
    public string? ScreenshotPath { get; set; }

    /// <summary>Loads the game and plays into a level (needs the open window); the game keeps its files in the given
    /// ones (its ghosts), else in memory of its own.</summary>
    public void Load(int warmUpFrames = 240, TunnelSwing.Engine.Platform.IDataFiles? files = null)
    {
        _view = new GameView();
        var services = new TunnelSwing.Engine.Platform.Services { TextMeasurer = _view.Measurer };
        if (files is not null) services.Files = files;
        _runtime = new Runtime(services) { screenWidth = GetScreenWidth(), screenHeight = GetScreenHeight() };
        _runtime.RegisterScene(GameScene.Name, GameScene.Build);
        _runtime.LoadScene(GameScene.Name);
        for (int i = 0; i < warmUpFrames; i++) Frame();
    }

    /// <summary>One frame: scripted input, a step, the drawing, the swap.</summary>
    public void Frame()
    {
        Rhythm(_runtime, ++_frame);
        _runtime.Step(1f / 60f);
        BeginDrawing();
        _view.Draw(_runtime);
        if (ScreenshotPath != null)
        {
            Screenshot.Save(ScreenshotPath);
            ScreenshotPath = null;
        }
        EndDrawing();
    }

    /// <summary>Hold for 0.75 s, let go for 0.5 s: a steady swing once the run has started.</summary>
    public static void Rhythm(Runtime runtime, int frame)
    {
        int beat = frame % 75;
        var centre = new Vector2(runtime.screenWidth * 0.5f, runtime.screenHeight * 0.5f);
        if (beat == 0) runtime.Pointer.Press(centre);
        else if (beat == 45) runtime.Pointer.Release(centre);
    }

    /// <summary>Changes to the given level, as the goal does, and draws a few frames of it.</summary>
    public void ChangeLevel(int level, int frames = 3)
    {
        LevelManager.ins!.ChangeLevel(level);
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>The geometry the last frame showed, for the bare loop.</summary>
    public GameGeometry Capture()
    {
        var meshes = new List<(Mesh, Matrix4x4, Color, bool, bool)>();
        var lines = new List<(Vector3[], float, Color)>();
        foreach (var root in _runtime.Scene.GetRootGameObjects())
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
                if (r.isActiveAndEnabled && r.filter?.sharedMesh is { isReleased: false, vertexCount: > 0 } m)
                    meshes.Add((m, Matrix4x4.CreateScale(r.transform.lossyScale) * Matrix4x4.CreateFromQuaternion(r.transform.rotation) * Matrix4x4.CreateTranslation(r.transform.position), r.color, !r.unlit, r.fog));
        foreach (var root in _runtime.Scene.GetRootGameObjects())
            foreach (var l in root.GetComponentsInChildren<LineRenderer>())
                if (l.isActiveAndEnabled && l.positionCount >= 2)
                {
                    var points = new Vector3[l.positionCount];
                    for (int i = 0; i < points.Length; i++) points[i] = l.useWorldSpace ? l.GetPosition(i) : l.transform.TransformPoint(l.GetPosition(i));
                    lines.Add((points, l.startWidth, l.startColor));
                }
        var cam = Camera.main;
        var eye = cam?.transform;
        return new GameGeometry(meshes, lines, eye?.position ?? Vector3.Zero, eye?.rotation ?? Quaternion.Identity,
            cam?.fieldOfView ?? 60, cam?.backgroundColor ?? Color.black, _runtime.Scene.RenderSettings, cam?.nearClipPlane ?? 0.3f, cam?.farClipPlane ?? 1000f);
    }

    public void Dispose()
    {
        _runtime?.Dispose();
        _view?.Dispose();
    }
}
