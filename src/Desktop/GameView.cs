using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Text;
using TunnelSwing.Desktop.Ui;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Rendering;
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Desktop;

/// <summary>
/// Everything a frame of the game draws, in order: the camera's background, the 3D scene through the main
/// camera, then the canvases (the debug overlay is one of their labels). Needs an open window; owns the GPU
/// side of the scene (meshes, sprite atlas, fonts). The scene may be drawn smaller than the window and stretched
/// (<see cref="RenderScale"/>); the canvases are always drawn at the window's size.
/// </summary>
public sealed class GameView : IDisposable
{
    Camera? _camera;
    Scene? _cameraScene;
    bool _disposed;

    /// <param name="notice">Receives one line when a font cannot be loaded (default: standard error).</param>
    /// <param name="fonts">The fonts rasterised beforehand, on another thread (default: rasterised here).</param>
    public GameView(Action<string>? notice = null, PreparedFonts? fonts = null)
    {
        Atlas = new SpriteAtlas();
        var (regular, bold) = fonts?.Take() ?? (PreparedFont.Prepare(bold: false), PreparedFont.Prepare(bold: true));
        using (regular)
        using (bold)
        {
            Regular = UiFont.Load(regular, notice);
            // One notice is enough when fonts cannot be loaded at all.
            Bold = UiFont.Load(bold, Regular.IsTrueType ? notice : _ => { });
        }
        Measurer = new FontTextMeasurer(Regular, Bold);
        Renderer = new DesktopRenderer { Atlas = Atlas };
        Atlas.Subjects = Renderer;
        Canvas = new CanvasRenderer(Atlas, Regular, Bold);
    }

    /// <summary>The scale the scene is asked to be drawn at (one of <see cref="Rendering.RenderScale.Choices"/>);
    /// null: Auto (see <see cref="Rendering.RenderScale"/>).</summary>
    public float? RenderScale { get; set; }

    public SpriteAtlas Atlas { get; }
    public UiFont Regular { get; }
    public UiFont Bold { get; }
    public DesktopRenderer Renderer { get; }
    public CanvasRenderer Canvas { get; }

    /// <summary>Text widths from the fonts drawn here: give it to the runtime's services.</summary>
    public ITextMeasurer Measurer { get; }

    /// <summary>Draws the runtime's scene; call between BeginDrawing and EndDrawing on the runtime's thread.</summary>
    public void Draw(Runtime runtime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var scene = runtime.Scene;
        Renderer.Scale = Rendering.RenderScale.For(RenderScale);
        Renderer.Render(scene, MainCamera(scene));
        Canvas.Draw(scene);
    }

    // The main camera, looked up again only when the scene changed or the camera went away.
    Camera? MainCamera(Scene scene)
    {
        if (_cameraScene != scene || _camera is null || _camera.IsDestroyed || !_camera.isActiveAndEnabled)
        {
            _cameraScene = scene;
            _camera = Camera.main;
        }
        return _camera;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        Atlas.Dispose();
        Regular.Dispose();
        Bold.Dispose();
    }
}
