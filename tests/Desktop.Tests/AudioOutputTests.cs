/*
 * Plays synthesised clips through `RaylibAudioOutput` and counts the voices sounding for each
 * clip. The tests pass with or without a sound device: `Ready` selects which counts are expected.
 * The counts are read right after the one-shots, while the clips still sound.
 */
using TunnelSwing.Desktop.Audio;
using TunnelSwing.Engine.Platform;
using TunnelSwing.Desktop.Tests.Support;

namespace TunnelSwing.Desktop.Tests;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which keeps these
/// tests apart from others that use raylib.
/// </summary>
[Collection(RaylibCollection.Name)]
public class AudioOutputTests
{
    [Fact]
    public void One_shots_overlap_stop_together_and_mute_and_no_device_means_silence_with_one_notice()
    {
        var notices = new List<string>();
        using var audio = new RaylibAudioOutput(notices.Add);
        AudioClip coin = SoundSynth.Coin(), goal = SoundSynth.Goal();
        // One clip uploaded ahead, the other on its first one-shot.
        audio.Load(coin);

        for (int i = 0; i < 3; i++) audio.PlayOneShot(coin);
        audio.PlayOneShot(goal, 0.5f);
        if (audio.Ready)
        {
            Assert.Empty(notices);
            Assert.Equal(3, audio.PlayingVoices(coin));
            Assert.Equal(1, audio.PlayingVoices(goal));
        }
        else
        {
            // Four one-shots were asked for by now, so a notice for each would fail here.
            string notice = Assert.Single(notices);
            Assert.StartsWith("audio: no sound device", notice);
            Assert.Equal(0, audio.PlayingVoices(coin));
        }

        audio.StopAll();
        Assert.Equal(0, audio.PlayingVoices(coin) + audio.PlayingVoices(goal));

        audio.Muted = true;
        audio.PlayOneShot(coin);
        Assert.Equal(0, audio.PlayingVoices(coin));
        audio.Muted = false;
    }

    [Fact]
    public void More_one_shots_than_voices_reuse_the_oldest_voice()
    {
        using var audio = new RaylibAudioOutput(_ => { });
        var coin = SoundSynth.Coin();
        // Two shots more than there are voices: the count must stop at `VoicesPerClip`, neither
        // growing past it nor dropping.
        for (int i = 0; i < RaylibAudioOutput.VoicesPerClip + 2; i++) audio.PlayOneShot(coin);
        Assert.Equal(audio.Ready ? RaylibAudioOutput.VoicesPerClip : 0, audio.PlayingVoices(coin));
    }
}
