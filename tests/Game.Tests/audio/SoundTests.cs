/*
 * Checks which sounds are started and stopped, and the impacts that go with them. The test audio
 * keeps a list of calls in order, holding sound names and an entry for each stop, and the tests
 * compare that list or its end. Sounds are requested directly from SoundManager or caused by game
 * events such as a failure or a milestone.
 */
using TunnelSwing.Game.Tests.coins;

namespace TunnelSwing.Game.Tests.audio;

public class SoundTests
{
    static SoundManager Sound => SoundManager.ins!;

    [Theory]
    [InlineData(true, "Coin Coin stop Goal")]
    [InlineData(false, "stop")]
    public void The_goal_sound_cuts_everything_playing_even_with_sound_off(bool soundOn, string calls)
    {
        using var game = TestGame.Start(edit: s => s.SoundEnable = soundOn);
        game.Step();
        if (soundOn)
        {
            Sound.Play(Sound.CoinSound);
            Sound.Play(Sound.CoinSound);
        }
        // The goal sound stops everything before the sound setting is looked at: with sound off,
        // the stop is still listed but "Goal" is not.
        Sound.Play(Sound.GoalSound);
        Assert.Equal(calls, string.Join(" ", game.Audio.Calls));
    }

    [Fact]
    public void Switching_sound_off_keeps_what_plays_and_silences_what_comes()
    {
        using var game = TestGame.Start();
        game.Step();
        Sound.Play(Sound.CoinSound);
        SettingManager.ins!.SoundToggleChanged(false);
        Sound.Play(Sound.CoinSound);
        // A single entry proves both halves: no stop was sent for the first coin, and the second
        // never started.
        Assert.Equal([Sound.CoinSound.name], game.Audio.Calls);
    }

    [Fact]
    public void A_failure_stops_the_sound_and_gives_a_medium_impact()
    {
        using var game = TestGame.Start();
        game.StartRun();
        game.RunSeconds(0.2);
        // The tap that started the run has already given a light impact, so the check below is
        // against this count and not zero.
        int light = game.Haptics.Light;
        Sound.Play(Sound.GoalSound);
        CoinGame.Flow.ToFailure();
        Assert.Equal(SilentAudio.StopCall, game.Audio.Calls[^1]);
        Assert.Equal(1, game.Haptics.Medium);
        Assert.Equal(light, game.Haptics.Light);
    }

    [Fact]
    public void A_tap_while_running_gives_a_light_impact_and_a_milestone_plays_the_goal_sound()
    {
        using var game = TestGame.Start();
        game.StartRun();
        Assert.Equal(1, game.Haptics.Light);
        game.RunSeconds(0.2);
        game.Press();
        game.Step();
        Assert.Equal(2, game.Haptics.Light);

        var progress = LevelProgress.ins!;
        progress.character = new GameObject("Stand-in").transform;
        // 0.3 of the length is past the milestone at a quarter but short of the one at half, so
        // just one is reached.
        progress.character.position = new Vector3(0, 0, CoinGame.Flow.curerntLevel.Length * 0.3f);
        game.Step();
        Assert.Equal([SilentAudio.StopCall, Sound.GoalSound.name], game.Audio.Calls[^2..]);
    }
}
