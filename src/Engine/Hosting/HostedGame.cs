namespace TunnelSwing.Engine.Hosting;

/// <summary>What a scripted player does with the screen before the next frame.</summary>
public enum BotAction { None, Press, Release }

/// <summary>A player made of code that presses and releases the screen as a person does (the game's bot).</summary>
public interface IScriptedPresses
{
    /// <summary>Asked once per frame, before the frame runs.</summary>
    BotAction Decide();

    /// <summary>Where the press or release just decided goes, in pixels from the bottom-left of the screen (a
    /// button a person would tap, say); null for the screen's centre.</summary>
    Vector2? At => null;
}

/// <summary>
/// The game a window host plays, composed by the app: the scene it loads and the hooks of a development build.
/// The host knows the engine only; everything the game's own code decides comes in through here.
/// </summary>
public sealed class HostedGame(string sceneName, Action<Scene> buildScene)
{
    /// <summary>The name the scene is registered and reloaded under.</summary>
    public string SceneName { get; } = sceneName;

    /// <summary>Builds every object of the scene (the scene is empty and current when it runs).</summary>
    public Action<Scene> BuildScene { get; } = buildScene;

    /// <summary>Plays in the person's place by pressing the screen; null: the person plays.</summary>
    public IScriptedPresses? Bot { get; init; }

    /// <summary>Plays a recording instead of the person (a replay): it steps the game, the person's presses reach
    /// nothing; null: the person plays.</summary>
    public IFrameDriver? Driver { get; init; }

    /// <summary>The save to play instead of the data folder's (a replay's own, in memory); null: the usual one.</summary>
    public Platform.IPreferenceStore? Preferences { get; init; }

    /// <summary>The advertising service the game brings (its own house adverts); null: none.</summary>
    public Platform.IAdvertisingService? Ads { get; init; }

    /// <summary>The game's icon, painted at any square size, for the window; null: the platform's own.</summary>
    public UI.SpritePainter? Icon { get; init; }

    /// <summary>Shows (true) or hides the debug overlay of a scene; the host calls it for every new scene and when
    /// the overlay is toggled. Null: the game has no overlay.</summary>
    public Action<Scene, bool>? ShowOverlay { get; init; }
}
