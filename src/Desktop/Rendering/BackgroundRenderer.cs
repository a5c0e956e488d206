using System.Numerics;
using Raylib_cs;
using TunnelSwing.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>
/// Draws a camera's <see cref="GradientBackground"/> behind the scene. The gradient is worked out per pixel by a
/// small shader whose uniforms are set only when the component is dirty; a baked background draws that shader
/// once into a render texture (again when the window's size changes) and every frame only shows the texture. The
/// texture is an eighth of the window each way, stretched with bilinear filtering: a gradient is smooth, and a
/// small picture is cheap to redraw while a theme blends in and cheap to show on a software renderer.
/// </summary>
public sealed unsafe class BackgroundRenderer : IDisposable
{
    const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // Keys come sorted by time; the last segment's clamp holds the last colour beyond it.
    const string FragmentCode = """
        #version 330
        uniform vec4 keyColor[6];
        uniform float keyTime[6];
        uniform int keyCount;
        uniform int gradientType;
        uniform int invertDirection;
        uniform vec2 origin;
        uniform vec2 size;
        uniform float aspect;
        out vec4 finalColor;
        void main()
        {
            vec2 p = gl_FragCoord.xy / size;
            vec2 d = p - origin;
            float t;
            if (gradientType == 0) t = p.x;
            else if (gradientType == 1) t = 1.0 - p.y;
            else if (gradientType == 2) t = 2.0 * length(d);
            else if (gradientType == 3) t = 2.0 * length(vec2(d.x, d.y / aspect));
            else t = 2.0 * length(vec2(d.x * aspect, d.y));
            t = clamp(t, 0.0, 1.0);
            if (invertDirection != 0) t = 1.0 - t;
            vec4 c = keyColor[0];
            for (int i = 1; i < keyCount; i++)
                if (t > keyTime[i - 1])
                    c = mix(keyColor[i - 1], keyColor[i], clamp((t - keyTime[i - 1]) / max(keyTime[i] - keyTime[i - 1], 1e-6), 0.0, 1.0));
            finalColor = vec4(c.rgb, 1.0);
        }
        """;

    readonly Shader _shader;
    /// <summary>The baked picture is this many times smaller than the window each way.</summary>
    public const int BakeDivisor = 8;

    readonly int _keyColor, _keyTime, _keyCount, _type, _invert, _origin, _size, _aspect;
    GradientColorKey[] _keys = new GradientColorKey[8];
    readonly Vector4[] _colors = new Vector4[GradientBackground.MaxDrawnKeys];
    readonly float[] _times = new float[GradientBackground.MaxDrawnKeys];
    RenderTexture2D _baked;
    GradientBackground? _drawn;
    int _width, _height;
    bool _disposed;

    /// <summary>Compiles the shader; needs an open window.</summary>
    public BackgroundRenderer()
    {
        _shader = LoadShaderFromMemory(VertexCode, FragmentCode);
        if (!IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the background shader did not compile (OpenGL 3.3 is needed)");
        _keyColor = GetShaderLocation(_shader, "keyColor");
        _keyTime = GetShaderLocation(_shader, "keyTime");
        _keyCount = GetShaderLocation(_shader, "keyCount");
        _type = GetShaderLocation(_shader, "gradientType");
        _invert = GetShaderLocation(_shader, "invertDirection");
        _origin = GetShaderLocation(_shader, "origin");
        _size = GetShaderLocation(_shader, "size");
        _aspect = GetShaderLocation(_shader, "aspect");
    }

    /// <summary>How many times the gradient was set up again (uniforms, and the texture when baked).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>
    /// Brings the drawing up to date: the uniforms when the component is dirty, changed or the window resized, and a
    /// baked picture then too. Call before the frame's first drawing (before clearing), so that drawing into the
    /// picture does not wait for the window's own drawing.
    /// </summary>
    public void Prepare(GradientBackground background) => Prepare(background, GetScreenWidth(), GetScreenHeight());

    /// <summary>As <see cref="Prepare(GradientBackground)"/>, for drawing over an area of w x h pixels (the scene's
    /// picture when the scene is drawn smaller than the window).</summary>
    public void Prepare(GradientBackground background, int w, int h)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (w <= 0 || h <= 0) return;
        bool resized = w != _width || h != _height;
        if (!background.isDirty && background == _drawn && !resized && (!background.UseBakedRenderTexture || IsRenderTextureValid(_baked)))
            return;
        _drawn = background;
        _width = w;
        _height = h;
        SetUniforms(background, w, h);
        Rebuilds++;
        if (!background.UseBakedRenderTexture) return;
        var (bw, bh) = BakedSize(w, h);
        if (resized || !IsRenderTextureValid(_baked))
        {
            if (IsRenderTextureValid(_baked)) UnloadRenderTexture(_baked);
            _baked = LoadRenderTexture(bw, bh);
            SetTextureFilter(_baked.Texture, TextureFilter.Bilinear);
            // Filtering at an edge must not reach round to the opposite one.
            SetTextureWrap(_baked.Texture, TextureWrap.Clamp);
        }
        BeginTextureMode(_baked);
        FillWithShader(bw, bh);
        EndTextureMode();
    }

    /// <summary>Draws the background over the whole window, brought up to date first if need be; call after clearing.</summary>
    public void Draw(GradientBackground background) => Draw(background, GetScreenWidth(), GetScreenHeight());

    /// <summary>Draws the background over w x h pixels from the top-left of what is drawn into; call after clearing.</summary>
    public void Draw(GradientBackground background, int w, int h)
    {
        Prepare(background, w, h);
        if (w <= 0 || h <= 0) return;
        if (!background.UseBakedRenderTexture)
        {
            FillWithShader(w, h);
            return;
        }
        var (bw, bh) = BakedSize(w, h);
        // A render texture is stored bottom row first: drawn with a negative height it stands upright.
        DrawTexturePro(_baked.Texture, new Rectangle(0, 0, bw, -bh), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    static (int w, int h) BakedSize(int w, int h) => ((w + BakeDivisor - 1) / BakeDivisor, (h + BakeDivisor - 1) / BakeDivisor);

    /// <summary>The gradient over an area of w x h pixels from the lower-left corner of the target drawn to.</summary>
    void FillWithShader(int w, int h)
    {
        SetShaderValue(_shader, _size, new Vector2(w, h), ShaderUniformDataType.Vec2);
        BeginShaderMode(_shader);
        DrawRectangle(0, 0, w, h, Raylib_cs.Color.White);
        EndShaderMode();
    }

    void SetUniforms(GradientBackground background, int w, int h)
    {
        background.ClearDirty();
        var gradient = background.colorGradient;
        if (gradient.keyCount > _keys.Length) _keys = new GradientColorKey[gradient.keyCount];
        int n = gradient.GetKeys(_keys);
        // The earliest keys in time are drawn; an insertion sort of a few keys allocates nothing.
        for (int i = 1; i < n; i++)
        {
            var key = _keys[i];
            int j = i - 1;
            for (; j >= 0 && _keys[j].time > key.time; j--) _keys[j + 1] = _keys[j];
            _keys[j + 1] = key;
        }
        n = Math.Min(n, GradientBackground.MaxDrawnKeys);
        for (int i = 0; i < n; i++)
        {
            var c = _keys[i].color;
            _colors[i] = new Vector4(c.r, c.g, c.b, c.a);
            _times[i] = _keys[i].time;
        }
        SetShaderValueV(_shader, _keyColor, _colors, ShaderUniformDataType.Vec4, n);
        SetShaderValueV(_shader, _keyTime, _times, ShaderUniformDataType.Float, n);
        SetShaderValue(_shader, _keyCount, n, ShaderUniformDataType.Int);
        SetShaderValue(_shader, _type, (int)background.gradientType, ShaderUniformDataType.Int);
        SetShaderValue(_shader, _invert, background.InvertDirection ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(_shader, _origin, new Vector2(background.RadialOriginX, background.RadialOriginY), ShaderUniformDataType.Vec2);
        SetShaderValue(_shader, _aspect, (float)w / h, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Closing the window already freed the GPU side.
        if (!IsWindowReady()) return;
        if (IsRenderTextureValid(_baked)) UnloadRenderTexture(_baked);
        UnloadShader(_shader);
    }
}
