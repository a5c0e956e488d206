namespace TunnelSwing.Desktop.Tests.Support;

/// <summary>
/// Desktop tests need a real window. Without a display they are skipped with the reason, unless
/// TUNNELSWING_REQUIRE_DISPLAY=1 (CI under a virtual screen), where a missing display fails them.
/// </summary>
public static class DisplayRequirement
{
    public const string RequireVariable = "TUNNELSWING_REQUIRE_DISPLAY";

    public static readonly DisplayStatus Status = DisplayCheck.Check();

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Null when the test should run.</summary>
    public static string? SkipReason =>
        Status.Usable || Required ? null : $"{Status.Reason} (set {RequireVariable}=1 to fail instead of skipping)";

    /// <summary>Fails the running test when there is no display (only reached when the display is required).</summary>
    public static void Ensure()
    {
        if (!Status.Usable) Assert.Fail($"{RequireVariable}=1 but {Status.Reason}");
    }
}

/// <summary>A fact that needs a window.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = DisplayRequirement.SkipReason;
}

/// <summary>A theory that needs a window.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = DisplayRequirement.SkipReason;
}
