namespace TunnelSwing.Game;

/// <summary>
/// The game's scene, built in code: every object, component, reference and tuning value. Each feature folder
/// writes its own builder in its own file (GameScene.*.cs) and adds it to <see cref="Builders"/>.
/// </summary>
public static partial class GameScene
{
    public const string Name = "Main";

    /// <summary>
    /// The builders in the order they run, which is the order their objects appear in the scene; each may read
    /// the references the builders before it wrote.
    /// </summary>
    static readonly Action<SceneReferences>[] Builders =
    [
        BuildCore,
        BuildLevel,
        BuildPlayer,
        BuildCoins,
        BuildAudio,
        BuildUi,
        BuildShop,
        BuildTheme,
        BuildSaveNotice,
    ];

    /// <summary>Builds the whole scene into the active (empty) scene.</summary>
    public static void Build(Scene scene) => Assemble(scene);

    /// <summary>Builds the whole scene and hands back the references the builders passed each other.</summary>
    internal static SceneReferences Assemble(Scene scene)
    {
        var refs = new SceneReferences(scene);
        foreach (var build in Builders) build(refs);
        return refs;
    }
}

/// <summary>
/// References to the scene's objects and components that one builder hands to the builders after it. Each
/// feature declares its own fields in its own file; every field is written by the time the scene is built
/// (a test checks it).
/// </summary>
public sealed partial class SceneReferences(Scene scene)
{
    public Scene Scene { get; } = scene;
}
