using System.Numerics;
using Raylib_cs;
using TunnelSwing.Desktop;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Text;
using TunnelSwing.Desktop.Ui;
using static Raylib_cs.Raylib;
using EngineMesh = TunnelSwing.Engine.Rendering.Mesh;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// The fair anchor of the game frame: what a frame of the running game drew, drawn again with plain raylib calls and
/// no game, doing the frame's own work and no more. Every object the game had is tested against the view each frame
/// (a bounding sphere against the frustum, as the game culls), the ones in view are gathered by mesh and look and
/// drawn one call per look, instanced where a look has more than one (as the game batches), the ropes as bands, then
/// the interface as the game drew it in that frame: the same quads from the game's atlas and the same texts in the
/// game's fonts, from a flat list. Given a smaller scene size, it draws the sky and the scene into a picture of that
/// size and stretches it over the window before the interface, as the game does on a software renderer. It leaves out
/// the game's step (physics, behaviours, layout), the particles, the uploads of changed meshes and the scene walk.
/// </summary>
public sealed unsafe class DesktopFairGameLoop : IDisposable
{
    readonly GameGeometry _geometry;
    readonly GameView _view;
    readonly List<Quad> _quads;
    readonly List<Text> _texts;
    LitShader _lit = null!, _instanced = null!;
    Material _litMaterial, _instancedMaterial;
    readonly Dictionary<EngineMesh, (Mesh gpu, Vector3 centre, float radius)> _gpu = [];
    readonly List<Look> _looks = [];
    readonly List<(Look look, Vector3 centre, float radius, Matrix4x4 model)> _objects = [];
    readonly List<Vector3[]> _lines = [];
    Camera3D _camera;
    RenderTexture2D _scene;
    FogSettings _fog;
    Color _top, _bottom, _clear;
    Vector3 _eye, _forward, _right, _up;
    float _tanX, _tanY, _secX, _secY, _near, _far;

    public record struct Quad(Vector2 Bl, Vector2 Tl, Vector2 Tr, Vector2 Br, float U0, float V0, float U1, float V1, Color Tint);
    public record struct Text(UiFont Font, string Value, Vector2 Position, float Size, Color Tint);

    sealed class Look(Mesh gpu, Color color, bool lit, bool fog)
    {
        public readonly Mesh Gpu = gpu;
        public readonly Color Color = color;
        public readonly bool Lit = lit, Fog = fog;
        public Matrix4x4[] Models = new Matrix4x4[4];
        public int Count;
    }

    /// <summary>Drawn this frame: objects in view, draw calls.</summary>
    public int Drawn { get; private set; }
    public int DrawCalls { get; private set; }
    public int Objects => _objects.Count;
    public int InterfaceQuads => _quads.Count;
    public int InterfaceTexts => _texts.Count;

    /// <summary>The size the scene is drawn at: the window's, or the smaller picture's.</summary>
    public int SceneWidth { get; }
    public int SceneHeight { get; }
    bool Scaled => SceneWidth != GetScreenWidth() || SceneHeight != GetScreenHeight();

    /// <summary>The geometry of a game's frame and its interface as heard while the game's view drew it; the view's
    /// atlas and fonts stay in use (the view must outlive this loop). The scene is drawn at the given size (default
    /// the window's).</summary>
    public DesktopFairGameLoop(GameGeometry geometry, GameView view, List<Quad> quads, List<Text> texts, int sceneWidth = 0, int sceneHeight = 0)
    {
        _geometry = geometry;
        _view = view;
        _quads = quads;
        _texts = texts;
        SceneWidth = sceneWidth > 0 ? sceneWidth : GetScreenWidth();
        SceneHeight = sceneHeight > 0 ? sceneHeight : GetScreenHeight();
    }

    /// <summary>Draws one frame of the game and hears its interface: the quads and texts it drew.</summary>
    public static (List<Quad>, List<Text>) HearInterface(DesktopGameLoop game)
    {
        var quads = new List<Quad>();
        var texts = new List<Text>();
        Quads.Heard = (bl, tl, tr, br, u0, v0, u1, v1, c) => quads.Add(new(bl, tl, tr, br, u0, v0, u1, v1, c));
        UiFont.Heard = (font, text, position, size, tint) => texts.Add(new(font, text.ToString(), position, size, tint));
        try
        {
            BeginDrawing();
            game.View.Canvas.Draw(game.Runtime.Scene);
            EndDrawing();
        }
        finally
        {
            Quads.Heard = null;
            UiFont.Heard = null;
        }
        return (quads, texts);
    }

    public void Load()
    {
        _lit = LitShader.Load();
        _instanced = LitShader.Load(instanced: true);
        _litMaterial = _lit.CreateMaterial(Color.White);
        _instancedMaterial = _instanced.CreateMaterial(Color.White);
        var s = _geometry.Settings;
        var ambient = ColorConvert.Rgb(s.ambientLight);
        _fog = new FogSettings(s.fog, ColorConvert.Rgb(s.fogColor), s.fogStartDistance, s.fogEndDistance);
        foreach (var shader in new[] { _lit, _instanced })
        {
            shader.SetFog(_fog.On, _fog.Color, _fog.Start, _fog.End);
            shader.SetLight(s.lightDirection, Vector3.Max(Vector3.One - ambient, Vector3.Zero), ambient);
        }
        _camera = GlSpace.Camera(_geometry.Eye, _geometry.EyeRotation, _geometry.FieldOfView);
        foreach (var shader in new[] { _lit, _instanced }) shader.SetViewPosition(_camera.Position);
        _eye = _geometry.Eye;
        (_near, _far) = (_geometry.Near, _geometry.Far);
        _forward = Vector3.Transform(Vector3.UnitZ, _geometry.EyeRotation);
        _right = Vector3.Transform(Vector3.UnitX, _geometry.EyeRotation);
        _up = Vector3.Transform(Vector3.UnitY, _geometry.EyeRotation);
        _tanY = MathF.Tan(_geometry.FieldOfView * 0.5f * MathF.PI / 180f);
        _tanX = _tanY * SceneWidth / SceneHeight;
        _secX = MathF.Sqrt(1 + _tanX * _tanX);
        _secY = MathF.Sqrt(1 + _tanY * _tanY);

        var looks = new Dictionary<(EngineMesh, TunnelSwing.Engine.Color, bool, bool), Look>();
        foreach (var (mesh, model, color, lit, fog) in _geometry.Meshes)
        {
            if (!_gpu.TryGetValue(mesh, out var entry))
            {
                var v = mesh.vertices;
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                var centre = (min + max) * 0.5f;
                float radius = 0;
                foreach (var p in v) radius = MathF.Max(radius, Vector3.Distance(p, centre));
                _gpu[mesh] = entry = (GpuMesh.Upload(v, mesh.GetAllIndices(), mesh.colors), centre, radius);
            }
            if (!looks.TryGetValue((mesh, color, lit, fog), out var look))
            {
                looks[(mesh, color, lit, fog)] = look = new Look(entry.gpu, ColorConvert.ToRaylib(color), lit, fog);
                _looks.Add(look);
            }
            float scale = MathF.Max(model.M11 * model.M11 + model.M12 * model.M12 + model.M13 * model.M13,
                MathF.Max(model.M21 * model.M21 + model.M22 * model.M22 + model.M23 * model.M23,
                    model.M31 * model.M31 + model.M32 * model.M32 + model.M33 * model.M33));
            _objects.Add((look, entry.centre, entry.radius * MathF.Sqrt(scale), model));
        }
        _lines.AddRange(_geometry.GlLines());
        (_clear, _top, _bottom) = _geometry.Sky();
        if (Scaled)
        {
            _scene = LoadRenderTexture(SceneWidth, SceneHeight);
            SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
            SetTextureWrap(_scene.Texture, TextureWrap.Clamp);
        }
    }

    bool Sees(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z + radius < _near || z - radius > _far) return false;
        float x = MathF.Abs(Vector3.Dot(d, _right)), y = MathF.Abs(Vector3.Dot(d, _up));
        return x - z * _tanX <= radius * _secX && y - z * _tanY <= radius * _secY;
    }

    public void Frame()
    {
        int drawn = 0, calls = 0;
        foreach (var look in _looks) look.Count = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var (look, centre, radius, model) = _objects[i];
            if (!Sees(Vector3.Transform(centre, model), radius)) continue;
            if (look.Count == look.Models.Length) Array.Resize(ref look.Models, look.Count * 2);
            look.Models[look.Count++] = GlSpace.Model(model);
            drawn++;
        }
        BeginDrawing();
        bool scaled = Scaled;
        if (scaled) BeginTextureMode(_scene);
        // The sky covers every pixel, as the game's does: only depth is cleared, as the game clears it.
        GlClear.Buffers(null);
        DrawRectangleGradientV(0, 0, SceneWidth, SceneHeight, _top, _bottom);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(_near, _far);
        BeginMode3D(_camera);
        foreach (var look in _looks) if (look.Color.A == 255) calls += Draw(look);
        for (int i = 0; i < _lines.Count; i++)
        {
            var (_, width, color) = _geometry.Lines[i];
            LineBands.Draw(_lines[i], width, width, color.ToVector4(), color.ToVector4(), _camera.Position, _fog);
            calls++;
        }
        foreach (var look in _looks) if (look.Color.A != 255) calls += Draw(look);
        EndMode3D();
        if (scaled)
        {
            EndTextureMode();
            Rlgl.DisableColorBlend();
            DrawTexturePro(_scene.Texture, new Rectangle(0, 0, SceneWidth, -SceneHeight), new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()),
                Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_view.Atlas.Texture.Id);
        foreach (var q in _quads) Quads.Draw(q.Bl, q.Tl, q.Tr, q.Br, q.U0, q.V0, q.U1, q.V1, q.Tint);
        Rlgl.SetTexture(0);
        foreach (var t in _texts) t.Font.Draw(t.Value, t.Position, t.Size, t.Tint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndDrawing();
        Drawn = drawn;
        DrawCalls = calls;
    }

    int Draw(Look look)
    {
        if (look.Count == 0) return 0;
        if (look.Count == 1)
        {
            _lit.SetShading(look.Lit, look.Fog);
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = look.Color;
            DrawMesh(look.Gpu, _litMaterial, look.Models[0]);
        }
        else
        {
            _instanced.SetShading(look.Lit, look.Fog);
            _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = look.Color;
            fixed (Matrix4x4* m = look.Models) DrawMeshInstanced(look.Gpu, _instancedMaterial, m, look.Count);
        }
        return 1;
    }

    public void Dispose()
    {
        foreach (var (gpu, _, _) in _gpu.Values) UnloadMesh(gpu);
        _gpu.Clear();
        if (_scene.Id != 0) UnloadRenderTexture(_scene);
        _scene = default;
        LitShader.FreeMaterial(_litMaterial);
        LitShader.FreeMaterial(_instancedMaterial);
        _lit?.Dispose();
        _instanced?.Dispose();
    }
}
