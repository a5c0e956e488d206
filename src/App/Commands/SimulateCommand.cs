using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.Platform;
using TunnelSwing.Game;

namespace TunnelSwing.App;

/// <summary>`simulate`: the whole game without a window at 60 frames per second, then a summary.</summary>
public static class SimulateCommand
{
    public const int FramesPerSecond = 60;
    public const int DefaultFrames = 600;
    public const int MaxFrames = 10_000_000, MaxLevel = 1_000_000;
    public const double MinSeconds = 1.0 / FramesPerSecond, MaxSeconds = (double)MaxFrames / FramesPerSecond;

    /// <summary>The frames a run of the given seconds plays (the default run's without).</summary>
    public static int FramesOf(double? seconds) => seconds is { } s ? (int)Math.Round(s * FramesPerSecond) : DefaultFrames;

    /// <summary>What the run was asked for.</summary>
    public sealed record Options(int Frames, int Seed, bool Json, int? Level = null, string? Autoplay = null, string? DataDir = null,
        bool NoAds = false, int Width = DefaultWidth, int Height = DefaultHeight, string? Record = null);

    const int DefaultWidth = 540, DefaultHeight = 960, MinSize = 120, MaxSize = 8192;

    public static Command Create(CliContext context)
    {
        var frames = CliOptions.WholeNumber("--frames", "N", $"frames to run (default {DefaultFrames})", 1, MaxFrames);
        var seconds = CliOptions.Number("--seconds", "S", "seconds of play to run, at 60 frames each", MinSeconds, MaxSeconds);
        var level = CliOptions.WholeNumber("--level", "N", "start at level N (default: the one after the saved cleared level)", 1, MaxLevel);
        var autoplay = AutoplayOption.Create(
            "the bot plays (or with 'person' the person-like player, which sees only the screen), through the same press and release path a player uses");
        var seed = CliOptions.WholeNumber("--seed", "K", "vary the bot and the game's random source (default 0)", int.MinValue, int.MaxValue);
        var json = CliOptions.Flag("--json", "print the summary as one JSON object");
        var noAds = CliOptions.Flag("--no-ads", "start with the game's adverts switched off");
        var screen = CliOptions.Valued("--screen", "WxH",
            $"the screen the run plays on, in pixels, {MinSize} to {MaxSize} each (default {DefaultWidth}x{DefaultHeight}): the camera frames it and the person-like player sees it",
            ReadScreen);
        var record = CliOptions.Folder("--record", "DIR", "write every attempt of the run as a replay file in DIR (made if needed)");

        var command = new Command("simulate",
            $"run the game headless at {FramesPerSecond} frames per second and print a summary; it plays a fresh temporary save unless --data-dir is given")
        {
            frames, seconds, level, autoplay, seed, json, noAds, screen, record,
        };
        CliOptions.Exclusive(command, frames, seconds);
        command.SetAction(result =>
        {
            int count = result.GetValue(frames) ?? FramesOf(result.GetValue(seconds));
            var options = new Options(count, result.GetValue(seed) ?? 0, result.GetValue(json), result.GetValue(level), result.GetValue(autoplay),
                context.ResolveDataFolder(result, playersSave: false), result.GetValue(noAds)) { Record = result.GetValue(record) };
            if (result.GetValue(screen) is { } size) options = options with { Width = size.Width, Height = size.Height };
            return context.Simulate(options, context);
        });
        return command;
    }

    sealed record ScreenSize(int Width, int Height);

    static ScreenSize? ReadScreen(string text, System.CommandLine.Parsing.ArgumentResult result)
    {
        var parts = text.Split('x');
        if (parts.Length == 2 && !parts[0].StartsWith('-') && !parts[1].StartsWith('-')
            && CliOptions.ReadWholeNumber(parts[0], MinSize, MaxSize) is { } w && CliOptions.ReadWholeNumber(parts[1], MinSize, MaxSize) is { } h)
            return new ScreenSize(w, h);
        return CliOptions.Refuse<ScreenSize?>(result, $"--screen expects WxH with whole numbers from {MinSize} to {MaxSize}, not '{text}'");
    }

    /// <summary>Runs the game headless as asked and prints the summary.</summary>
    public static int Run(Options options, CliContext context)
    {
        var replays = options.Record is { } folder ? ReplayFolder.Open(folder) : null;
        if (replays?.Problem is { } problem) return context.Fail(problem);
        // Ctrl+C or a kill ends the run early, the way out of a finished run: the summary so far, the save kept
        // (with --data-dir), the temporary folder removed.
        using var stop = new StopSignals();
        using (var data = options.DataDir is { } dir ? GameData.Open(dir) : GameData.OpenTemporary())
        {
            foreach (var w in data.Warnings) context.Warn(w);
            var services = new Services { Preferences = data.Preferences, Notices = data.Notices, Ads = new HouseAds() };
            // Unless the person-like player looks at the screen, nothing does: what only feeds the picture is left out.
            using var host = new HeadlessHost(GameScene.Builder(new SceneOptions { NoAds = options.NoAds }), services,
                seed: options.Seed, frameTime: 1f / FramesPerSecond, screenWidth: options.Width, screenHeight: options.Height,
                watched: AutoplayOption.Watches(options.Autoplay));
            // The game's warnings and errors go to stderr, those of the scene's start included.
            void Forward(LogEntry e)
            {
                if (e.Level != LogLevel.Info) context.Warn("game: " + e.Message);
            }
            foreach (var e in host.Runtime.Log.Entries) Forward(e);
            host.Runtime.Log.Written += Forward;
            if (options.Level is { } start) StartAt(start);
            var recorder = AttemptRecorder.ins;
            if (replays is not null && recorder is not null) recorder.Finished += replays.Write;
            var tally = new PlayTally();
            var bot = AutoplayOption.Player(options.Autoplay, options.Seed);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < options.Frames && !stop.Requested; i++)
            {
                if (bot is not null) host.Play(bot);
                host.Step();
                tally.Observe();
            }
            double wall = clock.Elapsed.TotalSeconds;
            // The attempt under way when the run ends is written too, unfinished.
            recorder?.Stop();
            var summary = new Summary();
            Summarize(host, options, summary);
            summary.Add("simulatedSeconds", host.SimulatedSeconds);
            summary.Add("wallSeconds", wall);
            summary.Add("levelStart", tally.LevelStart);
            summary.Add("levelEnd", tally.LevelEnd);
            summary.Add("levelsCleared", tally.LevelsCleared);
            summary.Add("attempts", tally.Attempts);
            summary.Add("failures", tally.Failures);
            summary.Add("clearedLevels", tally.Cleared.ConvertAll(c => (long)c.Level));
            summary.Add("attemptsPerClear", tally.Cleared.ConvertAll(c => (long)c.Attempts));
            summary.Add("attemptsOnLevelEnd", tally.AttemptsOnCurrent);
            // Where each failed attempt ended: the level, thousandths of its length, 1 for the ceiling and 0 for the floor.
            summary.Add("failureLevels", tally.FailureEnds.ConvertAll(f => (long)f.Level));
            summary.Add("failureProgress", tally.FailureEnds.ConvertAll(f => (long)MathF.Round(f.Progress * 1000)));
            summary.Add("failureOnCeiling", tally.FailureEnds.ConvertAll(f => f.OnCeiling ? 1L : 0L));
            summary.Add("coinsCollected", tally.CoinsCollected);
            summary.Add("coins", PlayTally.CoinsOnceLanded());
            summary.Add("ratingPrompts", tally.RatingPrompts);
            summary.Add("adverts", tally.Adverts);
            summary.Add("advertSeconds", tally.AdvertSeconds);
            summary.Add("skin", Player.ins is { } player && player.skin ? player.skin.SkinName : "");
            // What the run was given, so that it can be played again.
            summary.Add("autoplay", options.Autoplay ?? "");
            summary.Add("seed", options.Seed);
            summary.Add("screen", $"{options.Width}x{options.Height}");
            summary.Add("interrupted", stop.Requested);
            if (replays is not null) summary.Add("replaysWritten", replays.Written);
            summary.WriteTo(context.Out, options.Json);
            // Every way out saves, as the window's does; a save that fails says so.
            host.Pause(true);
            // Tearing the scene down (a press still held, say) is no news of the run.
            host.Runtime.Log.Written -= Forward;
        }
        if (replays?.Problem is { } failed) return context.Fail(failed);
        // As a shell reports a run it stopped: 128 plus the signal's number.
        return stop.Requested ? 128 + stop.Number : 0;
    }

    /// <summary>Plays level N from the start instead of the one after the saved cleared level; the save keeps its record.</summary>
    static void StartAt(int level)
    {
        var flow = LevelManager.ins;
        if (flow is null) return;
        flow.ChangeLevel(level);
        // Place the character and the coins again, for this level.
        flow.state = LevelState.First;
        flow.ToWaiting(0);
    }

    /// <summary>The summary's entries, in the order printed.</summary>
    static void Summarize(HeadlessHost host, Options options, Summary summary)
    {
        summary.Add("frames", host.Frames);
        summary.Add("state", (LevelManager.ins?.state ?? LevelState.First).ToString());
    }

    /// <summary>Named numbers and texts, printed as one JSON object or as "name: value" lines.</summary>
    public sealed class Summary
    {
        readonly List<(string Name, object Value)> _entries = new();

        public void Add(string name, long value) => _entries.Add((name, value));
        public void Add(string name, double value) => _entries.Add((name, value));
        public void Add(string name, bool value) => _entries.Add((name, value));
        public void Add(string name, string value) => _entries.Add((name, value));
        public void Add(string name, List<long> values) => _entries.Add((name, values));

        public void WriteTo(TextWriter output, bool json)
        {
            if (!json)
            {
                foreach (var (name, value) in _entries)
                {
                    string text = value is List<long> list
                        ? string.Join(" ", list.ConvertAll(v => v.ToString(CultureInfo.InvariantCulture)))
                        : Convert.ToString(value, CultureInfo.InvariantCulture)!;
                    output.WriteLine($"{name}: {text}");
                }
                return;
            }
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                foreach (var (name, value) in _entries)
                {
                    switch (value)
                    {
                        case long l: w.WriteNumber(name, l); break;
                        case double d: w.WriteNumber(name, d); break;
                        case bool b: w.WriteBoolean(name, b); break;
                        case List<long> list:
                            w.WriteStartArray(name);
                            foreach (var v in list) w.WriteNumberValue(v);
                            w.WriteEndArray();
                            break;
                        default: w.WriteString(name, (string)value); break;
                    }
                }
                w.WriteEndObject();
            }
            output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        }
    }
}
