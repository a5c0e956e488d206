using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using TunnelSwing.Desktop.Rendering;
using TunnelSwing.Desktop.Text;
using TunnelSwing.Desktop.Ui;

namespace TunnelSwing.Desktop;

/// <summary>
/// Readies the window's drawing code on a thread of its own while the window opens. The scene's warm-up runs the
/// game's code headless, but drawing needs the window, so the first frame would meet each of its methods for the
/// first time on the thread the picture waits for: binding a method's precompiled code to its callees and types,
/// or compiling it. Here that happens beforehand; nothing is drawn or initialised, and of the game only the save's
/// writer is run, once, on a made-up save.
/// </summary>
static class DrawingWarmUp
{
    const DynamicallyAccessedMemberTypes Code =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.DeclaredOnly
        | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
        | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;

    /// <summary>Starts readying; a build compiled ahead of time has nothing to ready.</summary>
    public static void Start()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        new Thread(Ready) { IsBackground = true, Name = "drawing warm-up" }.Start();
    }

    // In the order the first frame meets them.
    static void Ready()
    {
        Prepare(typeof(GameView));
        Prepare(typeof(SpriteAtlas));
        Prepare(typeof(UiFont));
        Prepare(typeof(FontTextMeasurer));
        Prepare(typeof(DesktopRenderer));
        Prepare(typeof(LitShader));
        Prepare(typeof(BackgroundRenderer));
        Prepare(typeof(GpuMesh));
        Prepare(typeof(GlSpace));
        Prepare(typeof(ColorConvert));
        Prepare(typeof(LineBands));
        Prepare(typeof(CanvasRenderer));
        Prepare(typeof(Quads));
        Prepare(typeof(Screenshot));
        Prepare(typeof(PngFile));
        // Not drawing, but met in play all the same: the first save's JSON writer costs more than a frame when cold.
        Engine.Platform.FilePreferenceStore.WarmUp();
    }

    static void Prepare([DynamicallyAccessedMembers(Code)] Type type)
    {
        foreach (var method in type.GetMethods(Declared)) Prepare(method, null);
        foreach (var constructor in type.GetConstructors(Declared)) Prepare(constructor, null);
        foreach (var field in type.GetFields(Declared)) PrepareCollection(field.FieldType);
    }

    /// <summary>
    /// A field's collection of the drawing's own value types (a dictionary keyed by tuples, say): the framework's generic
    /// code over those types is in no precompiled image, so it is compiled here rather than in the first frame.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Runs only where code is compiled at run time, not in a trimmed build compiled ahead of time.")]
    static void PrepareCollection(Type type)
    {
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || type.Namespace != "System.Collections.Generic") return;
        var types = type.GetGenericArguments();
        if (!Array.Exists(types, a => a.IsValueType)) return;
        var arguments = Array.ConvertAll(types, a => a.TypeHandle);
        foreach (var method in type.GetMethods(Declared)) Prepare(method, arguments);
        foreach (var constructor in type.GetConstructors(Declared)) Prepare(constructor, arguments);
    }

    static void Prepare(System.Reflection.MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
        }
        catch (Exception)
        {
            // Only a head start: what cannot be readied here is readied where it is first called, as ever.
        }
    }
}
