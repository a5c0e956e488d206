using System.Globalization;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Game;

namespace TunnelSwing.Benchmarks.Planner;

/// <summary>
/// Tells a stretch of a level that no play clears from one the bot is not good enough for. From each place an attempt
/// starts (the level's start and its three milestones), placed and made ready by the game itself, it plays every press
/// and release a finger could make, every two physics steps, on a point model of the rope body under the rules the
/// game's scene sets now (<see cref="SwingRules"/>), keeping one play for each distinct place and motion, until a play
/// passes the next milestone or none is left unhurt. Prints, per stretch, whether it can be cleared and how far the
/// farthest play got; replayed, the clearing play is played in the game, press for press, to see whether the game
/// follows it.
///
///     planner LEVELS [--threads N] [--cap STATES] [--rule game|free]
///     planner replay LEVELS [--stretch S] [--threads N] [--cap STATES] [--paths DIR] [--follow on]
///                                                   the plans played in the game: cleared or where they failed, and
///                                                   how far the game's body drifted from the planned path; with
///                                                   --follow on, planned again from the game's own state whenever it
///                                                   parts from the model by a fiftieth of a unit
///     planner drift LEVELS [DIR]                     a fixed rhythm of presses on the model and in the game from
///                                                   every attempt's start: how far apart they drift in two seconds
///     planner trace LEVEL [SEED] [SECONDS] [TAIL] [person]   the bot (or the person-like player) in the game: the
///                                                   last TAIL seconds before each failure
/// LEVELS: 98, 90-110 or 57,140,145.
/// </summary>
public static class Program
{
    // A finger presses or lets go at most this often, in choices: about eight taps a second.
    const int SwitchEvery = 3;
    // The longest wait before the first tap, and the longest a stretch may take, seconds.
    const float FirstTapWithin = 3f, StretchWithin = 150f;
    // The drift reported first is over this many seconds from the attempt's start.
    const float DriftWithin = 2f;
    // Room the search keeps from the strips beyond the body's radius, world units.
    const float Spare = 0.1f;

    public static int Main(string[] args)
    {
        const string usage = "usage: planner [replay] LEVELS (98, 90-110 or 57,140) [--stretch 0-3] [--threads N] [--cap STATES] [--rule game|free] [--paths DIR] [--follow on|off]";
        if (args.Length == 0)
        {
            Console.Error.WriteLine(usage);
            return 2;
        }
        if (args[0] == "trace" && args.Length >= 2)
            return Trace.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1,
                args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 120,
                args.Length > 4 ? double.Parse(args[4], CultureInfo.InvariantCulture) : 3, args.Length > 5 && args[5] == "person");
        if (args[0] == "drift" && args.Length >= 2)
        {
            try
            {
                return Drift(Levels(args[1]), args.Length > 2 ? args[2] : null);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"planner: {e.Message}; {usage}");
                return 2;
            }
        }
        bool replay = args[0] == "replay";
        int first = replay ? 1 : 0;
        int[] levels;
        int threads = 4, cap = 60_000, only = -1;
        bool free = false, follow = false;
        string? paths = null;
        try
        {
            if (first >= args.Length) throw new FormatException("no levels given");
            levels = Levels(args[first]);
            for (int i = first + 1; i < args.Length; i += 2)
            {
                string value = i + 1 < args.Length ? args[i + 1] : throw new FormatException($"'{args[i]}' needs a value");
                switch (args[i])
                {
                    case "--threads": threads = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--cap": cap = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--rule": free = value == "free" ? true : value == "game" ? false : throw new FormatException($"no rule '{value}'"); break;
                    case "--stretch": only = int.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--paths": paths = value; break;
                    case "--follow": follow = value == "on" ? true : value == "off" ? false : throw new FormatException("--follow is on or off"); break;
                    default: throw new FormatException($"unknown option '{args[i]}'");
                }
            }
            if (threads < 1 || cap < 1 || only > 3) throw new FormatException("--threads and --cap are at least 1, --stretch 0 to 3");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"planner: {e.Message}; {usage}");
            return 2;
        }
        if (paths is not null) Directory.CreateDirectory(paths);
        var lines = new string[levels.Length];
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            var parts = new List<string>();
            for (int m = 0; m < 4; m++)
            {
                if (only >= 0 && m != only) continue;
                using var stage = Stage.At(levels[i], m);
                var rules = stage.Rules;
                if (free)
                {
                    rules.Shortest = 0;
                    rules.Longest = float.PositiveInfinity;
                }
                var model = new Model(stage.Level, rules) { Spare = Spare };
                var s0 = model.Start(Stage.Now());
                var result = Search(model, s0, stage.Goal, cap);
                model.Spare = 0;
                float from = s0.z, length = stage.Level.Length;
                string line = result.Cleared
                    ? $"{from:f0}-{stage.Goal:f0} cleared in {result.Time:f1} s"
                    : $"{from:f0}-{stage.Goal:f0} WALL: farthest {result.Farthest:f1} ({result.Farthest / length * 1000:f0}/1000)";
                if (replay && result.Cleared)
                {
                    var played = Play(stage, model, s0, Press.InOrder(result.Plan),
                        paths is null ? null : Path.Combine(paths, $"level-{levels[i]}-stretch-{m}.csv"), follow ? cap : 0);
                    line += "; in the game " + played;
                }
                parts.Add(line);
            }
            lines[i] = $"level {levels[i]}: " + string.Join("; ", parts);
            Console.Error.WriteLine(lines[i]);
        });
        foreach (var line in lines) Console.WriteLine(line);
        return 0;
    }

    static int[] Levels(string text)
    {
        var list = new List<int>();
        foreach (var part in text.Split(','))
        {
            var ends = part.Split('-');
            int a = int.Parse(ends[0], CultureInfo.InvariantCulture);
            int b = ends.Length > 1 ? int.Parse(ends[1], CultureInfo.InvariantCulture) : a;
            if (a < 1 || b < a) throw new FormatException($"no levels '{part}'");
            for (int l = a; l <= b; l++) list.Add(l);
        }
        return list.ToArray();
    }

    /// <summary>A fixed rhythm of presses in the game and on the model from every attempt's start: how far apart they drift.</summary>
    static int Drift(int[] levels, string? paths)
    {
        foreach (int level in levels)
            for (int m = 0; m < 4; m++)
            {
                using var stage = Stage.At(level, m);
                var model = new Model(stage.Level, stage.Rules);
                var s0 = model.Start(Stage.Now());
                var played = Replay.Run(stage, model, s0, Replay.Rhythm(DriftWithin, stage.Rules.Step), DriftWithin);
                Console.WriteLine($"level {level} from {m}: {played.Describe(DriftWithin)}");
                if (paths is not null) Replay.Write(Path.Combine(paths, $"drift-{level}-{m}.csv"), stage, played);
            }
        return 0;
    }

    public record struct Result(bool Cleared, float Farthest, float Time, Press? Plan);

    public static Result Search(Model w, State s0, float goal, int cap)
    {
        // Placed for an attempt the finger is free; from a state of the game's, as long ago as it last moved.
        if (!s0.running) s0.since = SwitchEvery;
        var frontier = new List<State> { s0 };
        var random = new Random(1);
        var next = new Dictionary<long, State>();
        float farthest = s0.z;
        float choiceTime = w.Rules.Step * Model.StepsPerChoice;
        int choices = (int)(StretchWithin / choiceTime);
        for (int choice = 0; choice < choices && frontier.Count > 0; choice++)
        {
            float t = (choice + 1) * choiceTime;
            next.Clear();
            foreach (var s in frontier)
            {
                var c = s;
                if (!w.Step(ref c)) continue;
                // The choice's last frame, where a press or release is made after its step.
                var switched = c;
                if (!w.Step(ref c)) continue;
                if (c.z >= goal) return new Result(true, c.z, t, c.plan);
                farthest = MathF.Max(farthest, c.z);
                c.since++;
                // Hanging on: only while the first tap may still come.
                if (c.running || t < FirstTapWithin) Keep(next, c);
                if (c.since < SwitchEvery) continue;
                w.Step(ref switched, toggle: true, choice);
                switched.since = 0;
                Keep(next, switched);
            }
            frontier.Clear();
            frontier.AddRange(next.Values);
            if (frontier.Count > cap)
            {
                // Too many to follow: half the farthest along, half drawn at random from the rest, so slow plays that
                // a steep drop needs are kept as well as fast ones.
                frontier.Sort((a, b) => b.z.CompareTo(a.z));
                int half = cap / 2;
                for (int i = half; i < cap; i++)
                {
                    int j = i + random.Next(frontier.Count - i);
                    (frontier[i], frontier[j]) = (frontier[j], frontier[i]);
                }
                frontier.RemoveRange(cap, frontier.Count - cap);
            }
        }
        return new Result(false, farthest, StretchWithin, null);
    }

    static void Keep(Dictionary<long, State> next, in State c)
    {
        long key = SwingModel.Cell(c.s, c.since >= SwitchEvery);
        if (!next.TryGetValue(key, out var had) || c.z > had.z) next[key] = c;
    }

    /// <summary>
    /// Plays a plan in the game from the stage's start and the model beside it, step for step; tells whether the game
    /// passed the stretch's end or where it failed, and how far the game's body drifted from the model's. Writes both
    /// paths, a line a step, when given a file.
    /// </summary>
    static string Play(Stage stage, Model model, State s0, List<Press> plan, string? file, int cap)
    {
        var played = Replay.Run(stage, model, s0, plan, FirstTapWithin + StretchWithin, cap == 0 ? null : (from, offset) =>
        {
            model.Spare = Spare;
            var again = Search(model, from, stage.Goal, cap);
            // Where the game went leaves no room to spare, a play that grazes the strips may still do.
            model.Spare = 0;
            if (!again.Cleared) again = Search(model, from, stage.Goal, cap);
            var presses = Press.InOrder(again.Plan);
            return again.Cleared ? presses.ConvertAll(p => new Press(null, p.Choice + offset, p.Down)) : null;
        });
        if (file is not null) Replay.Write(file, stage, played);
        return played.Describe(DriftWithin);
    }
}
