namespace TunnelSwing.App;

/// <summary>No command: play in a window.</summary>
public static class PlayCommand
{
    public static readonly Command Definition = new("", "", "play in a window", Parse);

    static Func<CliContext, int> Parse(ArgReader args) =>
        context => context.Fail("playing in a window is not available yet; 'simulate' runs the game without one");
}
