using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace TunnelSwing.Game;

/// <summary>
/// The arithmetic this process computes the game with, as a replay file records it: the processor's architecture, the
/// widest vectors the runtime uses and whether it fuses multiplies and adds. The game's play is meant not to depend on
/// it (the drawn position, the one place where it did, is worked out alike everywhere), and the replays of whole runs
/// agree with 256-bit vectors and fused arithmetic switched off; the file names it still, so that a replay that does
/// not agree on another machine can say whether that machine could check it at all.
/// </summary>
public static class ReplayArithmetic
{
    public static readonly string Current = Describe();

    static string Describe()
    {
        string isa = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string width = Vector512.IsHardwareAccelerated ? "512" : Vector256.IsHardwareAccelerated ? "256" : Vector128.IsHardwareAccelerated ? "128" : "scalar";
        string fma = Fma.IsSupported ? "+fma" : "";
        return $"{isa}-vec{width}{fma}";
    }

    /// <summary>Whether a file recorded with the given arithmetic is computed the same way here.</summary>
    public static bool Matches(string recorded) => recorded == Current;
}
