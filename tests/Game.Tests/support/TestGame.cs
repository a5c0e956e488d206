using System.Runtime.CompilerServices;
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests;

/// <summary>The whole game scene, headless, on the test's thread, with a save in memory prepared beforehand.</summary>
public sealed class TestGame : IDisposable
{
    TestGame(MemoryPreferenceStore store, float frameTime, int seed, IAdvertisingService? ads, SceneOptions? options, bool watched,
        IDisplayMode? display = null)
    {
        Store = store;
        // A fault in any component fails the test instead of being logged and contained.
        Host = new HeadlessHost(scene => References = GameScene.Assemble(scene, options),
            new Services { Preferences = store, Ads = ads ?? new HouseAds(), Display = display ?? new RememberedDisplayMode() },
            seed: seed, frameTime: frameTime, faults: FaultPolicy.Rethrow, watched: watched);
    }

    /// <summary>The game started again on a store a game played before, as the next launch finds it.</summary>
    public static TestGame Resume(MemoryPreferenceStore store, IDisplayMode? display = null) =>
        new(store, 1f / 60f, 0, null, null, watched: true, display);

    public HeadlessHost Host { get; }
    /// <summary>What the scene's builders handed each other: the scene's objects and components by name.</summary>
    public SceneReferences References { get; private set; } = null!;
    public MemoryPreferenceStore Store { get; }
    public Runtime Runtime => Host.Runtime;
    /// <summary>What the game asked of the sound output.</summary>
    public SilentAudio Audio => (SilentAudio)Runtime.Services.Audio;
    /// <summary>The haptic impacts that reached the platform.</summary>
    public RecordingHaptics Haptics => (RecordingHaptics)Runtime.Services.Haptics;
    /// <summary>Full screen or a window, as the game last asked.</summary>
    public IDisplayMode Display => Runtime.Services.Display;

    /// <summary>Starts at a level (the save says the one before it is cleared); edit adjusts the rest of the save. The
    /// game's own house adverts serve it unless another advertising service is given. Unless told, something watches
    /// the frames (see <see cref="Screen.watched"/>).</summary>
    public static TestGame Start(int level = 1, float frameTime = 1f / 60f, Action<StorageData>? edit = null, int seed = 0,
        IAdvertisingService? ads = null, SceneOptions? options = null, bool watched = true, IDisplayMode? display = null)
    {
        var save = new StorageData
        {
            TimeStamp = 0, Coin = 0, CleardLevel = level - 1, HaveSkins = ["HeroA"], SelectedSkin = "HeroA",
            SoundEnable = true, VibrationEnable = true, ShowedRate = false,
        };
        edit?.Invoke(save);
        var store = new MemoryPreferenceStore();
        store.SetString(AppManager.StoreIdentifier, Convert.ToBase64String(StorageData.Encode(save)));
        return new TestGame(store, frameTime, seed, ads, options, watched, display);
    }

    /// <summary>The save as it is stored now.</summary>
    public StorageData Saved => StorageData.Decode(Convert.FromBase64String(Store.GetString(AppManager.StoreIdentifier)!));

    public void Step() => Host.Step();

    /// <summary>Presses and releases the screen at the middle of an element, as a player's tap.</summary>
    public void Tap(TunnelSwing.Engine.UI.Graphic target)
    {
        var at = target.screenRect.center;
        Host.Press(at);
        Step();
        Host.Release(at);
        Step();
    }
    public void RunFrames(int frames) => Host.RunFrames(frames);
    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);
    /// <summary>Steps until the condition holds, checked after each frame; fails the test if it does not within the seconds.</summary>
    public void RunUntil(Func<bool> condition, double seconds, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Assert.True(Host.RunUntil(condition, seconds), $"not within {seconds} s: {what}");

    /// <summary>Steps until the level flow is in the state; fails the test if it does not get there within the seconds.</summary>
    public void RunUntil(LevelState state, double seconds = 10)
    {
        bool reached = Host.RunUntil(() => LevelManager.ins!.state == state, seconds);
        Assert.True(reached, $"never reached {state} within {seconds} s, stuck in {LevelManager.ins!.state}");
    }
    /// <summary>The local wall clock the game reads; it follows the frames and can be moved on.</summary>
    public ManualClock Clock => Host.Clock;
    public void Press() => Host.Press();
    public void Release() => Host.Release();

    public void Dispose() => Host.Dispose();
}
