using System.Runtime.InteropServices;

namespace TunnelSwing.Desktop.Tests.Support;

/// <summary>
/// Tests of the real sound output need a device that plays in real time. CI gives them miniaudio's Null backend
/// (NullAudio/block-alsa.c, preloaded, with <see cref="BlockVariable"/> set) and sets <see cref="RequireVariable"/>=1;
/// a machine with a sound card can set that variable alone. Otherwise they are skipped with the reason.
/// </summary>
public static class SoundRequirement
{
    public const string RequireVariable = "TUNNELSWING_REQUIRE_SOUND";
    /// <summary>While set in the native environment, the preloaded shim keeps libasound from loading.</summary>
    public const string BlockVariable = "TUNNELSWING_BLOCK_ALSA";

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    public static string? SkipReason => Required ? null :
        $"no sound output that plays in real time (set {RequireVariable}=1 with a sound card, or run .ci/run for the Null backend)";

    /// <summary>
    /// Until disposed, no sound device can be opened: the shim lets libasound load, and ALSA is given a
    /// configuration without devices. The native environment is changed, as the audio library reads it.
    /// </summary>
    public static IDisposable NoDevice(string emptyConfig)
    {
        string? block = Environment.GetEnvironmentVariable(BlockVariable);
        string? config = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        unsetenv(BlockVariable);
        setenv("ALSA_CONFIG_PATH", emptyConfig, 1);
        return new Restore(() =>
        {
            Set(BlockVariable, block);
            Set("ALSA_CONFIG_PATH", config);
        });
    }

    static void Set(string name, string? value)
    {
        if (value is null) unsetenv(name);
        else setenv(name, value, 1);
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    static extern int unsetenv(string name);
}

/// <summary>A fact that needs a sound output playing in real time.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute() => Skip = SoundRequirement.SkipReason;
}
