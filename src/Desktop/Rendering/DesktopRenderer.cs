using System.Numerics;
using Raylib_cs;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineColor = TunnelSwing.Engine.Color;
using EngineMesh = TunnelSwing.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using Transform = TunnelSwing.Engine.Transform;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>What the last frame drew.</summary>
public struct RenderStats
{
    public int DrawCalls, MeshRenderers, Culled, Lines, Particles;
    /// <summary>Meshes whose GPU copy is loaded now.</summary>
    public int LoadedMeshes;
    /// <summary>Uploads since the renderer was made (a changed mesh is uploaded again).</summary>
    public int Uploads;
    /// <summary>GPU copies freed since the renderer was made; uploads minus unloads is what is loaded.</summary>
    public int Unloads;
    /// <summary>The size the 3D scene was drawn at: the window's, or its picture's when drawn smaller and stretched.</summary>
    public int SceneWidth, SceneHeight;
}

/// <summary>
/// Draws a scene's render model through its camera: the background colour and the camera's gradient, every enabled
/// <see cref="MeshRenderer"/> with the lit fogged shader (meshes uploaded once and again when they
/// change, freed when released), renderers of one mesh and look drawn in one instanced call,
/// off-screen ones skipped, then the <see cref="LineRenderer"/>s as bands. At a <see cref="Scale"/> below one the
/// background and the scene are drawn into a smaller picture and stretched over the window. Call between
/// <c>BeginDrawing</c> and <c>EndDrawing</c>; per frame it allocates nothing once warmed up.
/// </summary>
public sealed unsafe class DesktopRenderer : IDisposable
{

    readonly LitShader _lit, _instanced;
    readonly BackgroundRenderer _background = new();
    Camera? _backgroundCamera;
    GradientBackground? _gradient;
    Material _litMaterial, _instancedMaterial;
    readonly List<GpuEntry> _entries = [];
    readonly List<Batch> _batches = [];
    readonly List<LineRenderer> _lines = [];
    readonly List<ParticleSystem> _particleSystems = [];
    readonly List<Ui.AtlasRegion> _particlePictures = [];
    readonly SceneTarget _target = new();
    readonly List<Batch> _transparent = [];
    // The bounding spheres of a subject's parts, while its picture is made.
    readonly List<(Vector3 centre, float radius)> _subjectParts = [];
    static readonly Comparison<Batch> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    readonly Action<EngineMesh> _onReleased;
    Vector3[] _linePoints = new Vector3[16];
    Frustum _frustum;
    FogSettings _fog;
    Vector3 _eye;
    int _frame, _uploads, _unloads;
    bool _disposed;

    /// <summary>Compiles the shaders; needs an open window.</summary>
    public DesktopRenderer()
    {
        _lit = LitShader.Load();
        _instanced = LitShader.Load(instanced: true);
        _litMaterial = _lit.CreateMaterial(Raylib_cs.Color.White);
        _instancedMaterial = _instanced.CreateMaterial(Raylib_cs.Color.White);
        _onReleased = OnMeshReleased;
    }

    public RenderStats Stats { get; private set; }

    /// <summary>The share of the window's width and height the scene is drawn at (see <see cref="RenderScale"/>); the
    /// interface drawn afterwards is not affected.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The picture the scene is drawn into below full scale.</summary>
    public SceneTarget Target => _target;

    /// <summary>Draws the cameras' gradient backgrounds.</summary>
    public BackgroundRenderer Background => _background;

    /// <summary>Pictures for particles; without it particles are plain squares.</summary>
    public Ui.SpriteAtlas? Atlas { get; set; }

    /// <summary>Pixels a particle's picture is painted at: particles are small on screen.</summary>
    const int ParticlePicture = 64;

    /// <summary>A mesh not drawn for this many frames has its GPU copy freed (uploaded again if it returns),
    /// so meshes the game drops without releasing do not pile up.</summary>
    public int IdleFramesBeforeUnload { get; init; } = 600;

    /// <summary>Draws the scene seen by the camera (a null camera only clears to black).</summary>
    public void Render(Scene scene, Camera? camera)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frame++;
        var stats = new RenderStats();
        if (camera is null || !camera.isActiveAndEnabled)
        {
            ClearBackground(Raylib_cs.Color.Black);
            FreeIdle(ref stats);
            Stats = stats;
            return;
        }
        int windowWidth = GetScreenWidth(), windowHeight = GetScreenHeight();
        var (width, height) = RenderScale.Size(windowWidth, windowHeight, Scale);
        bool scaled = width != windowWidth || height != windowHeight;
        (stats.SceneWidth, stats.SceneHeight) = (width, height);
        var gradient = Gradient(camera);
        // A baked gradient is brought up to date before the window's own drawing starts.
        if (gradient is not null) _background.Prepare(gradient, width, height);

        var eye = camera.transform;
        _eye = GlSpace.Point(eye.position);
        _frustum = new Frustum(eye.position, eye.rotation, camera.fieldOfView, width, height,
            camera.nearClipPlane, camera.farClipPlane);
        SetUpShaders(scene.RenderSettings);

        // Gathered before the scene's picture is bound: a particle's picture may be painted into the atlas first.
        var roots = scene.GetRootGameObjects();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], ref stats);

        if (scaled) _target.Begin(width, height);
        else _target.Release();
        // An opaque gradient covers every pixel: then only depth needs clearing.
        GlClear.Buffers(gradient is null ? ColorConvert.ToRaylib(camera.backgroundColor) : null);
        if (gradient is not null) _background.Draw(gradient, width, height);
        Rlgl.SetClipPlanes(camera.nearClipPlane, camera.farClipPlane);
        BeginMode3D(GlSpace.Camera(eye.position, eye.rotation, camera.fieldOfView));
        DrawBatches(transparent: false, ref stats);
        for (int i = 0; i < _lines.Count; i++) DrawLine(_lines[i], ref stats);
        DrawTransparent(ref stats);
        DrawParticles(eye.rotation, ref stats);
        EndMode3D();
        if (scaled) _target.EndAndShow(windowWidth, windowHeight);

        _batches.Clear();
        _lines.Clear();
        _particleSystems.Clear();
        _particlePictures.Clear();
        FreeIdle(ref stats);
        Stats = stats;
    }

    /// <summary>Vertical field of view of a rendered picture, degrees: narrow, so the subject looks flat on.</summary>
    const float SubjectFieldOfView = 25f;

    /// <summary>
    /// Renders one object and its children (active or not, so a template will do; disabled renderers and
    /// inactive children stay out) into pixels, straight-alpha RGBA with the top row first: seen along the
    /// forward axis of view, framed to the meshes' bounds, lit from above the eye's shoulder, without fog, on a
    /// transparent ground. Call outside any other drawing pass (before the frame's 3D scene, say).
    /// </summary>
    public void RenderSubject(GameObject subject, Quaternion view, int width, int height, Span<byte> rgba)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (rgba.Length != width * height * 4) throw new ArgumentException("the buffer must hold width x height pixels", nameof(rgba));
        // Batches belong to a frame: a frame of its own keeps these out of the scene's.
        _frame++;
        var stats = new RenderStats();
        _frustum = Frustum.Everything;
        _subjectParts.Clear();
        CollectSubject(subject, root: true, ref stats);
        var target = LoadRenderTexture(width, height);
        BeginTextureMode(target);
        ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
        if (_subjectParts.Count > 0)
        {
            // A sphere around the parts' bounding spheres, centred on the box that holds them.
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var (c, r) in _subjectParts)
            {
                min = Vector3.Min(min, c - new Vector3(r));
                max = Vector3.Max(max, c + new Vector3(r));
            }
            var middle = (min + max) * 0.5f;
            float reach = 0;
            foreach (var (c, r) in _subjectParts) reach = MathF.Max(reach, Vector3.Distance(c, middle) + r);
            float fov = SubjectFieldOfView * MathF.PI / 180f;
            // Far enough that the bounding sphere fits the narrower side of the picture.
            float tanHalf = MathF.Tan(fov * 0.5f) * MathF.Min(1f, (float)width / height);
            float distance = reach / MathF.Sin(MathF.Atan(tanHalf)) + 0.01f;
            var forward = Vector3.Transform(Vector3.UnitZ, view);
            var eye = middle - forward * distance;
            _eye = GlSpace.Point(eye);
            _fog = default;
            var light = Vector3.Transform(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), view);
            foreach (var shader in (ReadOnlySpan<LitShader>)[_lit, _instanced])
            {
                shader.SetViewPosition(_eye);
                shader.SetLight(light, new Vector3(0.55f), new Vector3(0.45f));
                shader.SetFog(false, Vector3.Zero, 0, 1);
            }
            Rlgl.SetClipPlanes(MathF.Max(0.01f, distance - reach - 0.01f), distance + reach + 0.01f);
            BeginMode3D(GlSpace.Camera(eye, view, SubjectFieldOfView));
            DrawBatches(transparent: false, ref stats);
            DrawTransparent(ref stats);
            EndMode3D();
        }
        EndTextureMode();
        _batches.Clear();
        var image = LoadImageFromTexture(target.Texture);
        UnloadRenderTexture(target);
        // Textures are stored bottom row first.
        ImageFlipVertical(ref image);
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
        UnloadImage(image);
    }

    void CollectSubject(GameObject go, bool root, ref RenderStats stats)
    {
        if (!root && !go.activeSelf) return;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer { enabled: true } r && Add(r, ref stats) is { } sphere)
                _subjectParts.Add(sphere);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) CollectSubject(t.GetChild(i).gameObject, root: false, ref stats);
    }

    void SetUpShaders(RenderSettings settings)
    {
        var ambient = ColorConvert.Rgb(settings.ambientLight);
        // The key light tops the ambient up to the full colour on a face turned straight to it.
        var light = Vector3.Max(Vector3.One - ambient, Vector3.Zero);
        var direction = settings.lightDirection.LengthSquared() > 0 ? settings.lightDirection : -Vector3.UnitY;
        _fog = new FogSettings(settings.fog, ColorConvert.Rgb(settings.fogColor), settings.fogStartDistance, settings.fogEndDistance);
        foreach (var shader in (ReadOnlySpan<LitShader>)[_lit, _instanced])
        {
            shader.SetViewPosition(_eye);
            shader.SetLight(direction, light, ambient);
            shader.SetFog(_fog.On, _fog.Color, _fog.Start, _fog.End);
        }
    }

    void Collect(GameObject go, ref RenderStats stats)
    {
        if (!go.activeInHierarchy) return;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer r when r.enabled:
                    Add(r, ref stats);
                    break;
                case LineRenderer l when l.enabled && l.positionCount >= 2:
                    _lines.Add(l);
                    break;
                case ParticleSystem p when p.enabled && p.particleCount > 0:
                    _particleSystems.Add(p);
                    _particlePictures.Add(ParticlePictureOf(p));
                    break;
            }
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i).gameObject, ref stats);
    }

    /// <summary>Adds the renderer to its batch if the camera sees it; returns its bounding sphere in the world when added.</summary>
    (Vector3 centre, float radius)? Add(MeshRenderer renderer, ref RenderStats stats)
    {
        var mesh = renderer.filter?.sharedMesh;
        if (mesh is null || mesh.isReleased || mesh.vertexCount == 0) return null;
        var entry = Ensure(mesh);
        if (entry.TriangleCount == 0) return null;
        var t = renderer.transform;
        var scale = t.lossyScale;
        float radius = entry.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var centre = t.TransformPoint(entry.Centre);
        if (!_frustum.Sees(centre, radius))
        {
            stats.Culled++;
            return null;
        }
        stats.MeshRenderers++;
        entry.LastDrawnFrame = _frame;
        var batch = entry.BatchFor(renderer.color, !renderer.unlit, renderer.fog);
        if (batch.Frame != _frame)
        {
            batch.Frame = _frame;
            batch.Count = 0;
            _batches.Add(batch);
        }
        batch.Add(GlSpace.Model(t.position, t.rotation, scale));
        if (batch.Color.a < 1f)
            batch.Distance = MathF.Max(batch.Distance, Vector3.Distance(GlSpace.Point(centre), _eye));
        return (centre, radius);
    }

    /// <summary>The camera's gradient background, when its object has an enabled one.</summary>
    GradientBackground? Gradient(Camera camera)
    {
        if (_backgroundCamera != camera)
        {
            _backgroundCamera = camera;
            _gradient = camera.GetComponent<GradientBackground>();
        }
        return _gradient is { } gradient && gradient.isActiveAndEnabled ? gradient : null;
    }

    /// <summary>See-through meshes after the opaque ones, farthest first, without writing depth so they
    /// never hide one another.</summary>
    void DrawTransparent(ref RenderStats stats)
    {
        _transparent.Clear();
        for (int i = 0; i < _batches.Count; i++)
            if (_batches[i].Color.a < 1f) _transparent.Add(_batches[i]);
        if (_transparent.Count == 0) return;
        _transparent.Sort(FarthestFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++) DrawBatch(_transparent[i], ref stats);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        for (int i = 0; i < _transparent.Count; i++) _transparent[i].Distance = 0;
    }

    /// <summary>Every particle as a camera-facing square or picture, unlit and fogged by distance, in one batch.</summary>
    void DrawParticles(Quaternion eyeRotation, ref RenderStats stats)
    {
        if (_particleSystems.Count == 0) return;
        var right = GlSpace.Point(Vector3.Transform(Vector3.UnitX, eyeRotation));
        var up = GlSpace.Point(Vector3.Transform(Vector3.UnitY, eyeRotation));
        uint texture = Atlas is { } atlas ? atlas.Texture.Id : Rlgl.GetTextureIdDefault();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture);
        for (int s = 0; s < _particleSystems.Count; s++)
        {
            var system = _particleSystems[s];
            var r = _particlePictures[s];
            var fog = system.fog ? _fog : default;
            var particles = system.particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var centre = GlSpace.Point(p.position);
                float half = system.GetSize(p) * 0.5f;
                float a = p.rotation * MathF.PI / 180f;
                (float sin, float cos) = MathF.SinCos(a);
                Vector3 du = (right * cos + up * sin) * half, dv = (up * cos - right * sin) * half;
                var c = fog.Apply(system.GetColor(p).ToVector4(), Vector3.Distance(centre, _eye));
                if (c.A == 0) continue;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(r.U0, r.V0); Rlgl.Vertex3f(centre.X - du.X + dv.X, centre.Y - du.Y + dv.Y, centre.Z - du.Z + dv.Z);
                Rlgl.TexCoord2f(r.U0, r.V1); Rlgl.Vertex3f(centre.X - du.X - dv.X, centre.Y - du.Y - dv.Y, centre.Z - du.Z - dv.Z);
                Rlgl.TexCoord2f(r.U1, r.V1); Rlgl.Vertex3f(centre.X + du.X - dv.X, centre.Y + du.Y - dv.Y, centre.Z + du.Z - dv.Z);
                Rlgl.TexCoord2f(r.U1, r.V0); Rlgl.Vertex3f(centre.X + du.X + dv.X, centre.Y + du.Y + dv.Y, centre.Z + du.Z + dv.Z);
                Rlgl.End();
                stats.Particles++;
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        stats.DrawCalls++;
    }

    /// <summary>Where a particle system's picture is in the atlas: its sprite's, else the white square.</summary>
    Ui.AtlasRegion ParticlePictureOf(ParticleSystem system)
    {
        if (Atlas is not { } atlas) return default;
        return system.sprite is { } sprite ? atlas.Picture(sprite, ParticlePicture, ParticlePicture, 0) : atlas.White;
    }

    void DrawBatches(bool transparent, ref RenderStats stats)
    {
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if ((b.Color.a < 1f) != transparent) continue;
            DrawBatch(b, ref stats);
        }
    }

    void DrawBatch(Batch b, ref RenderStats stats)
    {
        var color = ColorConvert.ToRaylib(b.Color);
        if (b.Count == 1)
        {
            _lit.SetShading(b.Lit, b.Fogged);
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            DrawMesh(b.Entry.Gpu, _litMaterial, b.Transforms[0]);
        }
        else
        {
            _instanced.SetShading(b.Lit, b.Fogged);
            _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            fixed (Matrix4x4* m = b.Transforms)
                DrawMeshInstanced(b.Entry.Gpu, _instancedMaterial, m, b.Count);
        }
        stats.DrawCalls++;
    }

    void DrawLine(LineRenderer line, ref RenderStats stats)
    {
        int n = line.positionCount;
        if (_linePoints.Length < n) _linePoints = new Vector3[Math.Max(n, _linePoints.Length * 2)];
        var t = line.transform;
        for (int i = 0; i < n; i++)
        {
            var p = line.GetPosition(i);
            _linePoints[i] = GlSpace.Point(line.useWorldSpace ? p : t.TransformPoint(p));
        }
        var tint = line.color.ToVector4();
        var fog = line.fog ? _fog : default;
        LineBands.Draw(_linePoints.AsSpan(0, n), line.startWidth, line.endWidth,
            line.startColor.ToVector4() * tint, line.endColor.ToVector4() * tint, _eye, fog, line.dashLength, line.gapLength);
        stats.Lines++;
        stats.DrawCalls++;
    }

    GpuEntry Ensure(EngineMesh mesh)
    {
        if (mesh.backendData is not GpuEntry entry || entry.Owner != this)
        {
            entry = new GpuEntry(this, mesh);
            mesh.backendData = entry;
            mesh.Released += _onReleased;
            _entries.Add(entry);
        }
        if (!entry.Loaded || entry.Version != mesh.version)
        {
            entry.Unload();
            entry.Upload();
            if (entry.OnGpu) _uploads++;
        }
        return entry;
    }

    void OnMeshReleased(EngineMesh mesh)
    {
        if (mesh.backendData is GpuEntry entry && entry.Owner == this) Forget(entry);
    }

    void Forget(GpuEntry entry)
    {
        entry.Unload();
        entry.Source.Released -= _onReleased;
        if (entry.Source.backendData == entry) entry.Source.backendData = null;
        _entries.Remove(entry);
    }

    void FreeIdle(ref RenderStats stats)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.OnGpu && _frame - e.LastDrawnFrame > IdleFramesBeforeUnload) e.Unload();
            if (e.OnGpu) stats.LoadedMeshes++;
        }
        stats.Uploads = _uploads;
        stats.Unloads = _unloads;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _entries.Count - 1; i >= 0; i--) Forget(_entries[i]);
        _background.Dispose();
        _target.Dispose();
        LitShader.FreeMaterial(_litMaterial);
        LitShader.FreeMaterial(_instancedMaterial);
        _lit.Dispose();
        _instanced.Dispose();
    }

    /// <summary>The GPU copy of one engine mesh and its draw batches.</summary>
    sealed class GpuEntry(DesktopRenderer owner, EngineMesh source)
    {
        readonly List<Batch> _batches = [];

        public DesktopRenderer Owner { get; } = owner;
        public EngineMesh Source { get; } = source;
        public RlMesh Gpu;
        /// <summary>In step with the mesh's version (an empty mesh is in step without a GPU copy).</summary>
        public bool Loaded;
        public bool OnGpu;
        public int Version, LastDrawnFrame;
        /// <summary>Bounding sphere in the mesh's own units.</summary>
        public Vector3 Centre;
        public float Radius;
        public int TriangleCount;

        public void Upload()
        {
            var v = Source.GetVertices();
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            Centre = (min + max) * 0.5f;
            Radius = Vector3.Distance(min, max) * 0.5f;
            // Read in place: a mesh remade each level keeps its buffers, so uploading it makes no garbage.
            var triangles = Source.subMeshCount == 1 ? Source.GetIndices(0) : Source.GetAllIndices();
            TriangleCount = triangles.Length / 3;
            if (TriangleCount > 0)
            {
                Gpu = GpuMesh.Upload(v, triangles, Source.colors);
                OnGpu = true;
            }
            Version = Source.version;
            Loaded = true;
        }

        public void Unload()
        {
            Loaded = false;
            if (!OnGpu) return;
            OnGpu = false;
            Owner._unloads++;
            // Closing the window already freed the GPU side.
            if (IsWindowReady()) UnloadMesh(Gpu);
            Gpu = default;
        }

        public Batch BatchFor(EngineColor color, bool lit, bool fogged)
        {
            for (int i = 0; i < _batches.Count; i++)
            {
                var b = _batches[i];
                if (b.Color == color && b.Lit == lit && b.Fogged == fogged) return b;
            }
            var made = new Batch(this, color, lit, fogged);
            _batches.Add(made);
            return made;
        }
    }

    /// <summary>The renderers of one mesh with one look, gathered for one frame.</summary>
    sealed class Batch(GpuEntry entry, EngineColor color, bool lit, bool fogged)
    {
        public readonly GpuEntry Entry = entry;
        public readonly EngineColor Color = color;
        public readonly bool Lit = lit, Fogged = fogged;
        public Matrix4x4[] Transforms = new Matrix4x4[4];
        public int Count, Frame;
        /// <summary>Distance of the farthest see-through instance from the eye this frame.</summary>
        public float Distance;

        public void Add(in Matrix4x4 model)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = model;
        }
    }

    /// <summary>The camera's view volume in the game's world, for bounding-sphere tests.</summary>
    readonly struct Frustum
    {
        readonly Vector3 _eye, _forward, _right, _up;
        readonly float _tanX, _tanY, _secX, _secY, _near, _far;

        public Frustum(Vector3 eye, Quaternion rotation, float fieldOfView, int width, int height, float near, float far)
        {
            _eye = eye;
            _forward = Vector3.Transform(Vector3.UnitZ, rotation);
            _right = Vector3.Transform(Vector3.UnitX, rotation);
            _up = Vector3.Transform(Vector3.UnitY, rotation);
            _tanY = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
            _tanX = _tanY * (height > 0 ? (float)width / height : 1f);
            _secX = MathF.Sqrt(1 + _tanX * _tanX);
            _secY = MathF.Sqrt(1 + _tanY * _tanY);
            _near = near;
            _far = far;
        }

        readonly bool _everything;

        /// <summary>A volume that sees everything (for a subject framed after it is gathered).</summary>
        public static Frustum Everything => new(everything: true);

        Frustum(bool everything) : this() => _everything = everything;

        public bool Sees(Vector3 centre, float radius)
        {
            if (_everything) return true;
            var d = centre - _eye;
            float z = Vector3.Dot(d, _forward);
            if (z + radius < _near || z - radius > _far) return false;
            float x = MathF.Abs(Vector3.Dot(d, _right)), y = MathF.Abs(Vector3.Dot(d, _up));
            return x - z * _tanX <= radius * _secX && y - z * _tanY <= radius * _secY;
        }
    }
}
