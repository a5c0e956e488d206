using TunnelSwing.Desktop;

namespace TunnelSwing.App;

/// <summary>No command: play in a window.</summary>
public static class PlayCommand
{
    public static readonly Command Definition = new("",
        "[--width W --height H] [--fullscreen] [--mute] [--autoplay [--seed K]] [--screenshot FILE [--frames N] [--press A:B[@X,Y]]...]",
        "play in a window (Esc closes a panel or saves and quits, F11 full screen, F3 debug overlay)",
        Parse);

    static Func<CliContext, int> Parse(ArgReader args)
    {
        if (!DesktopOptions.TryParse(args.TakeAll(), out var options, out var error)) throw new UsageException(error);
        return context =>
        {
            // Unattended runs keep no save unless a folder is named; play keeps the player's.
            try
            {
                if (options.ScreenshotPath is null || context.DataDir is not null) options.DataDir = context.ResolveDataFolder();
            }
            catch (TunnelSwing.Engine.Platform.DataFolderException e)
            {
                return context.Fail(e.Message);
            }
            var game = WindowGame.Compose(options.Autoplay, options.Seed ?? 0);
            return DesktopHost.Run(options, game, context.Error, DisplayCheck.Check(context.Environment("DISPLAY")));
        };
    }
}
