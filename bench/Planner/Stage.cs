using TunnelSwing.Engine;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.Physics;
using TunnelSwing.Engine.Platform;
using TunnelSwing.Game;
using Vector3 = System.Numerics.Vector3;

namespace TunnelSwing.Benchmarks.Planner;

/// <summary>
/// The game itself, headless, on one level, with the character placed where an attempt starts (the level's start or
/// one of its milestones) as the game places it after a failure there, and run on to the moment a tap is taken. Each
/// frame is one physics step, so that a press given before a frame acts from the next step on, as the planner's
/// presses do. What the rules of a swing are is read from this scene's own components.
/// </summary>
public sealed class Stage : IDisposable
{
    /// <summary>One physics step: the game's own, asked of a scene built once for it.</summary>
    public static readonly float StepTime = ReadStepTime();

    public HeadlessHost Host { get; }
    public Level Level { get; }
    /// <summary>0 for the level's start, 1 to 3 for the milestones.</summary>
    public int Milestone { get; }
    /// <summary>Where the stretch from here ends, along the level: where the game passes the next milestone, or the goal.</summary>
    public float Goal { get; }
    public SwingRules Rules { get; }
    readonly Flag[] _flags;

    Stage(int levelId, int milestone, float frameTime)
    {
        Host = Build(levelId, frameTime);
        Milestone = milestone;
        // A first frame, so that everything has started; then the flow is put back to the attempt's start as the game
        // leaves it after a failure past that milestone.
        Host.Step();
        var flow = LevelManager.ins!;
        Level = flow.curerntLevel;
        if (Level.LevelId != levelId) throw new InvalidOperationException($"the game has no level {levelId}");
        var progress = LevelProgress.ins!;
        progress.PassedUpTo(Level, milestone);
        _flags = [progress.Flag25, progress.Flag50, progress.Flag75];
        Runtime.Current.Scene.fixedAccumulator = 0;
        flow.state = LevelState.First;
        flow.ToWaiting(0);
        for (int f = 0; f < 600 && flow.state != LevelState.Ready; f++) Host.Step();
        if (flow.state != LevelState.Ready) throw new InvalidOperationException("the game never became ready for a tap");
        // The milestones are passed where the progress bar's flags say, the goal at the level's length.
        Goal = (milestone < 3 ? _flags[milestone].Threshold : 1f) * Level.Length;
        Rules = SwingRules.Read(Level);
    }

    /// <summary>The game on a level, placed at the start of an attempt from a milestone and ready for its first tap.</summary>
    public static Stage At(int levelId, int milestone) => new(levelId, milestone, StepTime);

    /// <summary>The same with frames of another length: the window's, as a player plays.</summary>
    public static Stage At(int levelId, int milestone, float frameTime) => new(levelId, milestone, frameTime);

    /// <summary>Whether the game has passed the milestone this stretch ends at (or cleared the level).</summary>
    public bool Passed => Milestone < 3 ? _flags[Milestone].Showed : LevelManager.ins!.state == LevelState.Goal;

    /// <summary>Whether the attempt has ended on a strip.</summary>
    public bool Failed => LevelManager.ins!.state == LevelState.Failure;

    /// <summary>The body's place and speed, the rope's anchor and length, and whether the rope holds the body now.</summary>
    public static Body Now()
    {
        var player = Player.ins!;
        var rb = player.rigidbody;
        var hinge = Hinge.ins!;
        var rope = hinge.GetComponent<DistanceJoint>()!;
        var p = rb.position;
        var v = rb.velocity;
        var a = hinge.transform.position;
        return new Body(p.Z, p.Y, v.Z, v.Y, a.Z, a.Y, rope.distance, hinge.gameObject.activeSelf);
    }

    /// <summary>Plays one frame (one physics step), with a press or release before it when asked.</summary>
    public void Step(BotAction action)
    {
        Host.Play(new Once(action));
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    static HeadlessHost Build(int levelId, float frameTime)
    {
        var save = new StorageData
        {
            TimeStamp = 0, Coin = 0, CleardLevel = levelId - 1, HaveSkins = ["HeroA"], SelectedSkin = "HeroA",
            SoundEnable = false, VibrationEnable = false, ShowedRate = true,
        };
        var store = new MemoryPreferenceStore();
        store.SetString(AppManager.StoreIdentifier, Convert.ToBase64String(StorageData.Encode(save)));
        return new HeadlessHost(GameScene.Builder(new SceneOptions { NoAds = true }),
            new Services { Preferences = store, Ads = new HouseAds() }, seed: 1, frameTime: frameTime, watched: false);
    }

    static float ReadStepTime()
    {
        using var host = Build(1, 1f / 60f);
        host.Step();
        return Time.fixedDeltaTime;
    }

    sealed class Once(BotAction action) : IScriptedPresses
    {
        public BotAction Decide() => action;
    }
}

/// <summary>Where the rope body is and how it moves, and the rope: in the tunnel's plane (z along, y up).</summary>
public readonly record struct Body(float Z, float Y, float Vz, float Vy, float AnchorZ, float AnchorY, float Rope, bool Held);
