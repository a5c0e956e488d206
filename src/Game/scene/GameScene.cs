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
        BuildReplay,
        BuildShop,
        BuildTheme,
        BuildSaveNotice,
        BuildAds,
    ];

    /// <summary>Builds the whole scene into the active (empty) scene.</summary>
    public static void Build(Scene scene) => Assemble(scene);

    /// <summary>The scene's build function with the run's choices (every reload builds it with them again).</summary>
    public static Action<Scene> Builder(SceneOptions options) => scene => Assemble(scene, options);

    /// <summary>Builds the whole scene and hands back the references the builders passed each other.</summary>
    internal static SceneReferences Assemble(Scene scene, SceneOptions? options = null)
    {
        var refs = new SceneReferences(scene) { Options = options ?? SceneOptions.Default };
        foreach (var build in Builders) build(refs);
        return refs;
    }
}

/// <summary>What a run may choose about the scene (the command line's choices).</summary>
public sealed record SceneOptions
{
    public static readonly SceneOptions Default = new();

    /// <summary>The ad manager starts with adverts switched off.</summary>
    public bool NoAds { get; init; }

    /// <summary>Hears every finished attempt (the window keeps them as replay files); it reads the attempt there and
    /// then, as <see cref="AttemptRecorder.Finished"/> says. Null: nobody keeps them.</summary>
    public Action<Attempt>? AttemptFinished { get; init; }
}

/// <summary>
/// References to the scene's objects and components that one builder hands to the builders after it. Each
/// feature declares its own fields in its own file; every field is written by the time the scene is built
/// (a test checks it).
/// </summary>
public sealed partial class SceneReferences(Scene scene)
{
    public Scene Scene { get; } = scene;
    public SceneOptions Options { get; init; } = SceneOptions.Default;
}
