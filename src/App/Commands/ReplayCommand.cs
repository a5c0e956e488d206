using System.CommandLine;
using System.Globalization;
using TunnelSwing.Desktop;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.Platform;
using TunnelSwing.Game;

namespace TunnelSwing.App;

/// <summary>
/// `replay FILE [--verify]`: plays a replay file in the window, or with --verify plays it headless and checks it: exit
/// 0 when every position check and the end agree, 1 with the first frame where they do not, 3 when the file was made
/// with another arithmetic than this machine's and does not agree (it cannot be checked here). A file that is not a
/// replay this game can play gets one line and exit 2.
/// </summary>
public static class ReplayCommand
{
    public const int BadFileExitCode = 2, CannotCheckExitCode = 3;

    public static Command Create(CliContext context)
    {
        var file = new Argument<string>("FILE") { Description = "the replay file (simulate --record writes them)" };
        var verify = CliOptions.Flag("--verify", "play it headless and check every position and the end against the file");
        var screenshot = CliOptions.Valued("--screenshot", "FILE", "play N frames unattended at 1/60 s steps and save the window as the PNG FILE",
            (text, r) => PlayCommand.ScreenshotPath(text, out string? problem) ?? CliOptions.Refuse<string?>(r, problem!));
        var frames = CliOptions.WholeNumber("--frames", "N", $"frames before the screenshot (default {DesktopOptions.DefaultScreenshotFrames})", 1, DesktopOptions.MaxFrames);
        var command = new Command("replay", "play a replay file in the window: Space or a click pauses and plays, Right steps a frame, Up and Down change the speed (0.25x to 4x), Home starts again")
        {
            file, verify, screenshot, frames,
        };
        CliOptions.Requires(command, frames, screenshot);
        CliOptions.Exclusive(command, verify, screenshot);
        command.SetAction(result =>
        {
            string path = result.GetValue(file)!;
            Attempt attempt;
            try
            {
                attempt = ReplayFile.Read(path);
            }
            catch (ReplayFileException e)
            {
                context.Error.WriteLine($"tunnelswing: {path}: {e.Message}");
                return BadFileExitCode;
            }
            if (result.GetValue(verify)) return Verify(context, path, attempt);
            var options = new DesktopOptions
            {
                ScreenshotPath = result.GetValue(screenshot),
                Frames = result.GetValue(frames) ?? DesktopOptions.DefaultScreenshotFrames,
            };
            return context.Replay(options, attempt, context);
        });
        return command;
    }

    static int Verify(CliContext context, string path, Attempt attempt)
    {
        string? difference;
        try
        {
            difference = Check(attempt);
        }
        catch (ReplayFileException e)
        {
            context.Error.WriteLine($"tunnelswing: {path}: {e.Message}");
            return BadFileExitCode;
        }
        var culture = CultureInfo.InvariantCulture;
        if (difference is null)
        {
            context.Out.WriteLine($"agrees: level {attempt.Level.ToString(culture)}, {ReplayRun.Describe(attempt)}, {attempt.Checks.Length.ToString(culture)} position checks");
            return 0;
        }
        context.Out.WriteLine(difference);
        if (!ReplayArithmetic.Matches(attempt.Arithmetic))
        {
            context.Error.WriteLine($"tunnelswing: {path} was recorded with {attempt.Arithmetic} arithmetic and this machine computes with {ReplayArithmetic.Current}: it cannot be checked here");
            return CannotCheckExitCode;
        }
        if (attempt.GameVersion != GameVersion.Text)
            context.Error.WriteLine($"tunnelswing: {path} was recorded by version {attempt.GameVersion} of the game, this is {GameVersion.Text}");
        return 1;
    }

    /// <summary>Plays the attempt in the window, or unattended to a screenshot.</summary>
    public static int InWindow(DesktopOptions options, Attempt attempt, CliContext context)
    {
        var save = ReplayRun.Save(attempt);
        var game = new HostedGame(GameScene.Name, GameScene.Builder(new SceneOptions { NoAds = true }))
        {
            Driver = new ReplayDriver(attempt, GameScene.Name, save),
            Preferences = save,
            ShowOverlay = WindowGame.ShowOverlay,
        };
        return DesktopHost.Run(options, game, context.Error,
            context.Prelude is null ? DisplayCheck.Check(context.Environment("DISPLAY")) : null, context.Prelude);
    }

    /// <summary>Plays the attempt headless in a fresh game; null when it agrees with the file, else the first difference.</summary>
    public static string? Check(Attempt attempt)
    {
        using var host = new HeadlessHost(GameScene.Builder(new SceneOptions()), new Services { Preferences = ReplayRun.Save(attempt), Ads = new HouseAds() },
            watched: false);
        var run = new ReplayRun(attempt, host.Step);
        run.Start();
        run.StepToEnd();
        return run.Difference();
    }
}
