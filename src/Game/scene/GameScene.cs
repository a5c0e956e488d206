namespace TunnelSwing.Game;

/// <summary>
/// The game's scene, built in code: every object, component, reference and tuning value. Each feature folder
/// adds its own part in its own file (GameScene.*.cs); the order below is the order objects appear in the scene.
/// </summary>
public static partial class GameScene
{
    public const string Name = "Main";

    /// <summary>Builds the whole scene into the active (empty) scene.</summary>
    public static void Build(Scene scene)
    {
        var parts = new SceneParts(scene);
        BuildCore(parts);
        BuildLevel(parts);
        BuildPlayer(parts);
        BuildCoins(parts);
        BuildAudio(parts);
        BuildUi(parts);
        BuildFinish(parts);
    }

    static partial void BuildCore(SceneParts parts);
    static partial void BuildLevel(SceneParts parts);
    static partial void BuildPlayer(SceneParts parts);
    static partial void BuildCoins(SceneParts parts);
    static partial void BuildAudio(SceneParts parts);
    static partial void BuildUi(SceneParts parts);
    static partial void BuildFinish(SceneParts parts);
}

/// <summary>Objects one part of the scene hands to the parts built after it. Each feature adds its own fields
/// in its own file.</summary>
public sealed partial class SceneParts(Scene scene)
{
    public Scene Scene { get; } = scene;
}
