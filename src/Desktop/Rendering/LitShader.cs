using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>
/// Flat-shaded lighting with linear fog: one colour per draw (the material's diffuse colour, times
/// the vertex colours when the mesh has them), a directional light plus ambient, and fog by distance
/// from the camera; light and fog can be switched off per draw. Faces are shaded from their
/// own geometry (screen-space derivatives), so every mesh looks faceted whatever normals it carries.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    public const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        out vec4 fragTint;
        void main()
        {
            fragTint = vertexColor;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>For <c>DrawMeshInstanced</c>: raylib feeds each instance's model matrix as an attribute.</summary>
    public const string InstancedVertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec4 fragTint;
        void main()
        {
            fragTint = vertexColor;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string FragmentCode = """
        #version 330
        in vec3 fragWorld;
        in vec4 fragTint;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec2 shading;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragTint;
            vec3 toEye = viewPos - fragWorld;
            vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
            if (dot(n, toEye) < 0.0) n = -n;
            vec3 light = mix(vec3(1.0), ambient + lightColor * max(dot(n, -lightDir), 0.0), shading.x);
            float fog = mix(1.0, clamp((fogRange.y - length(toEye)) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0), shading.y);
            finalColor = vec4(mix(fogColor, base.rgb * light, fog), base.a);
        }
        """;

    readonly int _viewPos, _lightDir, _lightColor, _ambient, _fogColor, _fogRange, _shading;
    Vector2 _shadingValue = new(-1);
    bool _disposed;

    LitShader(Shader shader)
    {
        Shader = shader;
        _viewPos = GetShaderLocation(shader, "viewPos");
        _lightDir = GetShaderLocation(shader, "lightDir");
        _lightColor = GetShaderLocation(shader, "lightColor");
        _ambient = GetShaderLocation(shader, "ambient");
        _fogColor = GetShaderLocation(shader, "fogColor");
        _fogRange = GetShaderLocation(shader, "fogRange");
        _shading = GetShaderLocation(shader, "shading");
        SetShading(lit: true, fogged: true);
        SetLight(new Vector3(0.3f, -1f, 0.4f), new Vector3(0.75f), new Vector3(0.45f));
        SetFog(false, Vector3.Zero, 0, 0);
    }

    public Shader Shader { get; }

    /// <summary>Compiles the shader (needs an open window); throws when the driver rejects it.</summary>
    public static LitShader Load(bool instanced = false)
    {
        var shader = LoadShaderFromMemory(instanced ? InstancedVertexCode : VertexCode, FragmentCode);
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        if (instanced)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
        return new LitShader(shader);
    }

    /// <summary>The camera position in raylib's world; set once per frame.</summary>
    public void SetViewPosition(Vector3 glPosition) => Set(_viewPos, glPosition);

    /// <summary>The light in game-world terms: the direction it shines along, its colour and the ambient colour (0..1).</summary>
    public void SetLight(Vector3 gameDirection, Vector3 color, Vector3 ambient)
    {
        Set(_lightDir, Vector3.Normalize(GlSpace.Point(gameDirection)));
        Set(_lightColor, color);
        Set(_ambient, ambient);
    }

    /// <summary>Linear fog from start to end, in world units of distance from the camera; off shows no fog.</summary>
    public void SetFog(bool on, Vector3 color, float start, float end)
    {
        Set(_fogColor, color);
        var range = on ? new Vector2(start, end) : new Vector2(float.MaxValue / 4, float.MaxValue / 2);
        if (_fogRange >= 0) SetShaderValue(Shader, _fogRange, range, ShaderUniformDataType.Vec2);
    }

    /// <summary>Per draw: whether the light applies (unlit draws show their colour as is) and whether fog does.</summary>
    public void SetShading(bool lit, bool fogged)
    {
        var value = new Vector2(lit ? 1 : 0, fogged ? 1 : 0);
        if (value == _shadingValue || _shading < 0) return;
        _shadingValue = value;
        SetShaderValue(Shader, _shading, value, ShaderUniformDataType.Vec2);
    }

    void Set(int location, Vector3 value)
    {
        if (location >= 0) SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }

    /// <summary>A material that draws with this shader in one colour; free it with <see cref="FreeMaterial"/>.</summary>
    public Material CreateMaterial(Color color)
    {
        var m = LoadMaterialDefault();
        m.Shader = Shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        return m;
    }

    /// <summary>Frees a material of <see cref="CreateMaterial"/> (raylib's own unload would also unload this shader).</summary>
    public static void FreeMaterial(Material material) => MemFree(material.Maps);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Closing the window already freed the GPU side.
        if (IsWindowReady()) UnloadShader(Shader);
    }
}
