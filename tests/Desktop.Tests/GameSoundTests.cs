using System.Diagnostics;
using TunnelSwing.Desktop.Audio;
using TunnelSwing.Desktop.Tests.Support;
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The game's sound rules heard through the real output: the game scene runs headless, its one audio source
/// plays through raylib's device, and the voices sounding are read back from it.</summary>
[Collection(RaylibCollection.Name)]
public sealed class GameSoundTests
{
    sealed class SoundGame : IDisposable
    {
        public readonly RaylibAudioOutput Audio = new(_ => { });
        public readonly HeadlessHost Host;

        public SoundGame()
        {
            Assert.True(Audio.Ready, $"{SoundRequirement.RequireVariable}=1 but no sound device opened");
            Host = new HeadlessHost(GameScene.Build, new Services { Audio = Audio }, faults: FaultPolicy.Rethrow);
            Assert.True(Host.RunUntil(() => LevelManager.ins!.state == LevelState.Ready, 2));
        }

        public SoundManager Sound => SoundManager.ins!;
        public int Coins => Audio.PlayingVoices(Sound.CoinSound);
        public int Goals => Audio.PlayingVoices(Sound.GoalSound);

        /// <summary>A coin picked up, then a frame.</summary>
        public void Collect()
        {
            TempCoinManger.ins!.Collect();
            Host.Step();
        }

        public void Dispose()
        {
            Host.Dispose();
            Audio.Dispose();
        }
    }

    /// <summary>Seconds of real time until the test sees no voice of the clip sounding (at most 3).</summary>
    static double SecondsUntilSilent(RaylibAudioOutput audio, AudioClip clip, Stopwatch since)
    {
        while (audio.PlayingVoices(clip) > 0 && since.Elapsed.TotalSeconds < 3) Thread.Sleep(5);
        return since.Elapsed.TotalSeconds;
    }

    [SoundFact]
    public void Coins_collected_in_quick_succession_sound_together_and_each_plays_out_in_real_time()
    {
        using var game = new SoundGame();
        var clock = Stopwatch.StartNew();
        game.Collect();
        game.Collect();
        game.Collect();
        Assert.Equal(3, game.Coins);
        // The 0.3 s clips last 0.3 s: a device that only pretends would have ended them within milliseconds.
        double ended = SecondsUntilSilent(game.Audio, game.Sound.CoinSound, clock);
        Assert.InRange(ended, 0.25, 2.0);
    }

    [SoundFact]
    public void A_milestone_cuts_the_coin_sounds_with_the_goal_sound_and_a_failure_cuts_that()
    {
        using var game = new SoundGame();
        LevelManager.ins!.ToRunning();
        game.Collect();
        game.Collect();
        Assert.Equal(2, game.Coins);

        var progress = LevelProgress.ins!;
        progress.character = new GameObject("Stand-in").transform;
        progress.character.position = new Vector3(0, 0, LevelManager.ins.curerntLevel.Length * 0.3f);
        game.Host.Step();
        Assert.True(progress.Flag25.Showed);
        Assert.Equal((0, 1), (game.Coins, game.Goals));

        LevelManager.ins.ToFailure();
        Assert.Equal((0, 0), (game.Coins, game.Goals));
    }

    [SoundFact]
    public void Sound_switched_off_lets_the_playing_coin_ring_out_plays_nothing_new_and_a_goal_still_cuts()
    {
        using var game = new SoundGame();
        game.Collect();
        SettingManager.ins!.SoundToggleChanged(false);
        Assert.Equal(1, game.Coins);
        game.Collect();
        Assert.Equal(1, game.Coins);
        game.Sound.Play(game.Sound.GoalSound);
        Assert.Equal((0, 0), (game.Coins, game.Goals));
    }

    [SoundFact]
    public void Without_a_device_the_clips_load_and_play_as_silence_instead_of_crashing()
    {
        string config = Path.Combine(Path.GetTempPath(), $"tunnelswing-no-devices-{Environment.ProcessId}.conf");
        File.WriteAllText(config, "");
        try
        {
            var notices = new List<string>();
            using (SoundRequirement.NoDevice(config))
            {
                using var audio = new RaylibAudioOutput(notices.Add);
                Assert.False(audio.Ready);
                // A sound that failed to load must never get aliases: raylib crashes on those.
                var coin = SoundSynth.Coin();
                audio.Load(coin);
                audio.PlayOneShot(coin);
                audio.StopAll();
                Assert.Equal(0, audio.PlayingVoices(coin));
            }
            Assert.StartsWith("audio: no sound device", Assert.Single(notices));
        }
        finally
        {
            File.Delete(config);
        }
    }
}
