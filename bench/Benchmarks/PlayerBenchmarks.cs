using BenchmarkDotNet.Attributes;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.Physics;
using TunnelSwing.Engine.Platform;
using TunnelSwing.Game;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// The playing character on level 300 (the longest tunnel). A Running frame: the rope held, the body swinging on
/// the rod in the lead-in, the ragdoll dangling from it, the 300 turning coins ahead and their pickup test, the camera, the ropes, the anchor ray, the progress
/// display and every other component of the scene; 60 frames per second, so most frames hold one physics step.
/// A level change: the next level built and its strips' colliders rebuilt, alone and with the theme's blend and the
/// shop's refresh. Autoplay: ten seconds of the game
/// played by the bot, to compare with real time.
/// <c>dotnet run -c Release --project bench/Benchmarks -- --filter '*PlayerBenchmarks*'</c>
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PlayerBenchmarks
{
    HeadlessHost _host = null!;

    static HeadlessHost Start(int level)
    {
        var save = new StorageData
        {
            TimeStamp = 0, Coin = 0, CleardLevel = level - 1, HaveSkins = ["HeroA"], SelectedSkin = "HeroA",
            SoundEnable = false, VibrationEnable = false, ShowedRate = true,
        };
        var store = new MemoryPreferenceStore();
        store.SetString(AppManager.StoreIdentifier, Convert.ToBase64String(StorageData.Encode(save)));
        return new HeadlessHost(GameScene.Build, new Services { Preferences = store });
    }

    [GlobalSetup(Targets = [nameof(RunningFrame)])]
    public void SetupRunning()
    {
        _host = Start(300);
        _host.RunUntil(() => LevelManager.ins!.state == LevelState.Ready, 5);
        _host.Press();
        _host.Step();
        // Past the kick: the limbs have settled into the swing and every contact pair has been seen.
        _host.RunSeconds(20);
        if (LevelManager.ins!.state != LevelState.Running) throw new InvalidOperationException("the swing failed");
        // Every coin of a fresh attempt is still ahead, turning, and tested against the character each frame.
        int coins = CoinArrangement.ins!.Coins.Count;
        if (coins != 300) throw new InvalidOperationException($"{coins} coins in the tunnel, not 300");
        Console.WriteLine($"// running frame with {coins} coins in the tunnel");
    }

    [GlobalSetup(Targets = [nameof(LevelChange), nameof(LevelChangeWithThemeAndShop)])]
    public void SetupLevelChange()
    {
        _host = Start(300);
        _host.RunFrames(3);
    }

    [GlobalSetup(Targets = [nameof(AutoplayTenSeconds)])]
    public void SetupAutoplay()
    {
        _host = Start(1);
        _host.RunFrames(3);
    }

    AutoPlayer _bot = null!;

    /// <summary>How long the bot plays before the decision measured, frames: a few moments of play.</summary>
    [Params(700, 1300, 2500)]
    public int PlayedFrames { get; set; } = 700;

    [GlobalSetup(Targets = [nameof(BotLookAhead)])]
    public void SetupLookAhead()
    {
        _host = Start(5);
        _bot = new AutoPlayer(2);
        // The bot's own play, some way into the run, where its choices have somewhere to go.
        for (int i = 0; i < 60 * 60 && !(LevelManager.ins!.state == LevelState.Running && _host.Frames > PlayedFrames); i++)
        {
            _host.Play(_bot);
            _host.Step();
        }
        if (LevelManager.ins!.state != LevelState.Running) throw new InvalidOperationException("the bot is not playing");
    }

    [GlobalSetup(Targets = [nameof(BotRouteThinkingFrame), nameof(BotRouteReplanFrame), nameof(ModelFramesOfAThinkingFrame), nameof(ModelFramesOfAReplanFrame)])]
    public void SetupRoute()
    {
        // Level 189: the bot's own play a few seconds into the run, where the tunnel climbs towards its first quarter.
        _host = Start(189);
        _bot = new AutoPlayer(1);
        for (int i = 0; i < 60 * 60 && !(LevelManager.ins!.state == LevelState.Running && _host.Frames > 900); i++)
        {
            _host.Play(_bot);
            _host.Step();
        }
        if (LevelManager.ins!.state != LevelState.Running) throw new InvalidOperationException("the bot is not playing");
        Console.WriteLine($"// a thinking frame reaches layer {_bot.RouteSliceNow(false)}, a re-plan's {_bot.RouteSliceNow(true)}, from z {Player.ins!.transform.position.Z:f0}");
    }

    /// <summary>One frame's share of working out a stretch before the tap: the widest search, spread over the pause.</summary>
    [Benchmark]
    public int BotRouteThinkingFrame() => _bot.RouteSliceNow(false);

    /// <summary>One frame's share of working the rest of a stretch out again, spread over the frames before it takes over.</summary>
    [Benchmark]
    public int BotRouteReplanFrame() => _bot.RouteSliceNow(true);

    /// <summary>The anchor of a thinking frame: as many of the swing model's frames, with no search around them.</summary>
    [Benchmark]
    public float ModelFramesOfAThinkingFrame() => _bot.ModelFramesNow(false);

    /// <summary>The anchor of a re-plan's frame.</summary>
    [Benchmark]
    public float ModelFramesOfAReplanFrame() => _bot.ModelFramesNow(true);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One decision of the bot's: every choice's rollout and the rule's, from the game as it stands.</summary>
    [Benchmark]
    public float BotLookAhead() => _bot.LookAheadNow();

    /// <summary>One steady Running frame of 1/60 s.</summary>
    [Benchmark]
    public void RunningFrame() => _host.Step();

    /// <summary>Level 300 built again with both strip colliders, as the goal sequence does behind the result panel.</summary>
    [Benchmark]
    public void LevelChange()
    {
        LevelManager.ins!.ChangeLevel(300);
        Physics.World.Flush();
    }

    int _next = 299;

    /// <summary>The same with what else a level change brings: its theme's blend started (levels 299 and 300 in
    /// turn, since asking again for the same level's theme does nothing) and the shop's cards refreshed, as on
    /// entering Ready.</summary>
    [Benchmark]
    public void LevelChangeWithThemeAndShop()
    {
        _next = _next == 300 ? 299 : 300;
        LevelManager.ins!.ChangeLevel(_next);
        Physics.World.Flush();
        SkinPanel.ins!.RefleshAll();
        SkinPanel.ins.IsAnyBuy();
    }

    /// <summary>Ten simulated seconds played by the bot; 200 times real time is 50 ms.</summary>
    [Benchmark]
    public int AutoplayTenSeconds()
    {
        var bot = new AutoPlayer(1);
        for (int i = 0; i < 600; i++)
        {
            switch (bot.Decide())
            {
                case BotAction.Press: _host.Press(); break;
                case BotAction.Release: _host.Release(); break;
            }
            _host.Step();
        }
        return _host.Frames;
    }
}
