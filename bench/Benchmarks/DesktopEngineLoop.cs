/*
 * Builds the benchmark geometry as game objects under a runtime, then steps and renders that scene
 * once per Frame. Load must run first, with the window already open, and Dispose has to come
 * before the window closes. Colours, fog, light, camera and rope width repeat the numbers in
 * DesktopBareLoop; change them in both places, or the two frame times no longer compare the same
 * picture.
 */
using System.Numerics;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Text;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Rendering;
using static Raylib_cs.Raylib;
using Color = TunnelSwing.Engine.Color;
using Mesh = TunnelSwing.Engine.Rendering.Mesh;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// The same geometry as <see cref="DesktopBareLoop"/> built as an engine scene (strip objects, 300 coin
/// objects sharing one mesh, limb objects, two line renderers) and drawn by <see cref="DesktopRenderer"/>,
/// with a runtime step per frame. Its frame time against the bare loop's is the renderer's overhead.
/// </summary>
public sealed class DesktopEngineLoop : IDisposable
{
    Runtime _runtime = null!;
    DesktopRenderer _renderer = null!;
    UiFont _font = null!;
    Camera _camera = null!;
    int _frame;

    /// <summary>
    /// Taken up by the next Frame, which saves one picture and sets this back to null, so later
    /// frames do not pay for the save.
    /// </summary>
    public string? ScreenshotPath { get; set; }

    public RenderStats Stats => _renderer.Stats;

    public void Load()
    {
        _runtime = new Runtime();
        var settings = _runtime.Scene.RenderSettings;
        settings.fog = true;
        settings.fogColor = new Color(0.55f, 0.75f, 0.9f);
        settings.fogStartDistance = 20;
        settings.fogEndDistance = 160;
        // The bare loop passes 0.45 as ambient and 0.55 as light, which together make 1; a change
        // here needs both of those numbers adjusted.
        settings.ambientLight = new Color(0.45f, 0.45f, 0.45f);
        settings.lightDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.3f));

        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.transform.SetPositionAndRotation(DesktopBenchScene.CameraPosition, DesktopBenchScene.CameraRotation);
        _camera = eye.AddComponent<Camera>();
        _camera.fieldOfView = DesktopBenchScene.FieldOfView;
        // Byte channels divided by 255 give the engine's 0 to 1 range: 140 becomes about 0.549,
        // matching the bare loop's clear colour.
        _camera.backgroundColor = new Color(140 / 255f, 190 / 255f, 230 / 255f);

        Add("Celing", DesktopBenchScene.Strip(ceiling: true), new Color(90 / 255f, 70 / 255f, 160 / 255f), Vector3.Zero, Quaternion.Identity);
        Add("Floor", DesktopBenchScene.Strip(ceiling: false), new Color(70 / 255f, 150 / 255f, 110 / 255f), Vector3.Zero, Quaternion.Identity);
        // Built once, outside the loop, so that all coins refer to the same Mesh; passing the raw
        // geometry to Add would make a new one for each coin.
        var coin = ToMesh(DesktopBenchScene.Coin());
        var gold = new Color(1f, 200 / 255f, 40 / 255f);
        // Each coin gets the position and rotation that CoinMatrix combines for the baked coins,
        // so both loops show them in the same places.
        for (int i = 0; i < DesktopBenchScene.Coins; i++)
            Add("Coin", coin, gold, DesktopBenchScene.CoinPosition(i), DesktopBenchScene.CoinRotation(i));
        foreach (var (capsule, size, position, rotation) in DesktopBenchScene.Limbs())
        {
            var geometry = capsule ? DesktopBenchScene.Capsule(size) : DesktopBenchScene.Box(size);
            Add("Limb", geometry, new Color(240 / 255f, 240 / 255f, 240 / 255f), position, rotation);
        }
        foreach (var (from, to) in DesktopBenchScene.Ropes())
        {
            var rope = new GameObject("Rope").AddComponent<LineRenderer>();
            rope.SetPosition(0, from);
            rope.SetPosition(1, to);
            rope.widthMultiplier = 0.08f;
        }
        _renderer = new DesktopRenderer();
        _font = UiFont.Load();
    }

    static Mesh ToMesh((Vector3[] vertices, int[] triangles) geometry)
    {
        // Bounds are calculated last, once the vertices they enclose are in place.
        var mesh = new Mesh { vertices = geometry.vertices };
        mesh.triangles = geometry.triangles;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Makes a new Mesh on every call, which suits the strips and limbs, as each is added once.
    /// </summary>
    static void Add(string name, (Vector3[] vertices, int[] triangles) geometry, Color color, Vector3 position, Quaternion rotation) =>
        Add(name, ToMesh(geometry), color, position, rotation);

    static void Add(string name, Mesh mesh, Color color, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().color = color;
    }

    /// <summary>Steps the runtime and draws one complete frame, swap included.</summary>
    public void Frame()
    {
        _frame++;
        // A fixed step of 1/60 s, whatever the real frame time, so that each frame advances the
        // runtime equally on fast and slow machines.
        _runtime.Step(1f / 60f);
        BeginDrawing();
        _renderer.Render(_runtime.Scene, _camera);
        DesktopBareLoop.DrawHud(_font, _frame);
        // Saved after the HUD, so that it is in the picture, and before EndDrawing swaps the
        // buffers.
        if (ScreenshotPath != null)
        {
            Screenshot.Save(ScreenshotPath);
            ScreenshotPath = null;
        }
        EndDrawing();
    }

    public void Dispose()
    {
        // The null checks let Dispose run even if Load stopped partway; the renderer goes before
        // the runtime whose scene it draws.
        _font?.Dispose();
        _renderer?.Dispose();
        _runtime?.Dispose();
    }
}
