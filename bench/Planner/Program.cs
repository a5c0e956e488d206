using System.Globalization;
using TunnelSwing.Game;

namespace TunnelSwing.Benchmarks.Planner;

/// <summary>
/// Tells a stretch of a level that no play clears from one the bot is not good enough for. From each place an attempt
/// starts (the level's start and its three milestones) it plays every press and release a finger could make, every
/// 0.04 s, on a point model of the rope body (the game's gravity, air drag, kick, 45-degree aim, slack rope and its
/// length rule), keeping one play for each distinct place and motion, until a play reaches the next milestone or none
/// is left unhurt. Prints, per stretch, whether it can be cleared and how far the farthest play got.
///
///     planner LEVELS [--threads N] [--cap STATES] [--rule game|free]
///     planner trace LEVEL [SEED] [SECONDS] [TAIL] [person]   the bot (or the person-like player) in the game: the
///                                                   last TAIL seconds before each failure
/// </summary>
public static class Program
{
    const float Dt = 0.02f, Gravity = 9.81f;
    const int StepsPerChoice = 2;
    // A finger presses or lets go at most this often, in choices: five taps a second.
    const int SwitchEvery = 3;
    // The longest wait before the first tap, and the longest a stretch may take, seconds.
    const float FirstTapWithin = 3f, StretchWithin = 150f;

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: planner LEVELS (e.g. 98 or 90-110) [--threads N] [--cap STATES] [--rule game|free]");
            return 2;
        }
        if (args[0] == "trace" && args.Length >= 2)
            return Trace.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1,
                args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 120,
                args.Length > 4 ? double.Parse(args[4], CultureInfo.InvariantCulture) : 3, args.Length > 5 && args[5] == "person");
        var (from, to) = Span(args[0]);
        int threads = 6, cap = 60_000;
        var rule = RopeRule.Game;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--threads": threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--cap": cap = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rule": rule = args[i + 1] == "free" ? RopeRule.Free : RopeRule.Game; break;
                default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
            }
        }
        var levels = Enumerable.Range(from, to - from + 1).ToArray();
        var lines = new string[levels.Length];
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            var level = new CreateLevel { thickness = GameScene.StripHalfThickness }.Create(levels[i]);
            var world = new World(level, rule);
            var parts = new List<string>();
            foreach (var (start, goal) in Stretches(level))
            {
                var result = Search(world, start, goal, cap);
                parts.Add(result.Cleared
                    ? $"{start.Z:f0}-{goal:f0} cleared in {result.Time:f1} s"
                    : $"{start.Z:f0}-{goal:f0} WALL: farthest {result.Farthest:f1} ({result.Farthest / level.Length * 1000:f0}/1000)");
            }
            lines[i] = $"level {levels[i]}: " + string.Join("; ", parts);
            Console.Error.WriteLine(lines[i]);
        });
        foreach (var line in lines) Console.WriteLine(line);
        return 0;
    }

    static (int, int) Span(string text)
    {
        var parts = text.Split('-');
        int a = int.Parse(parts[0], CultureInfo.InvariantCulture);
        return (a, parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : a);
    }

    /// <summary>Where attempts start (as the game places the character: 8 below each milestone) and the next goal.</summary>
    static IEnumerable<(System.Numerics.Vector3 Start, float Goal)> Stretches(Level level)
    {
        var down = new System.Numerics.Vector3(0, -8, 0);
        yield return (System.Numerics.Vector3.Zero, level.Point_25.Z);
        yield return (level.Point_25 + down, level.Point_50.Z);
        yield return (level.Point_50 + down, level.Point_75.Z);
        yield return (level.Point_75 + down, level.Length);
    }

    struct State
    {
        public float z, y, vz, vy, az, ay, radius, longest, aimZ, aimY;
        public bool attached, running;
        public int since;
    }

    record struct Result(bool Cleared, float Farthest, float Time);

    static Result Search(World w, System.Numerics.Vector3 start, float goal, int cap)
    {
        // Placed for the attempt: hanging on 8 units of rope, with the placing force's gentle push forward.
        var s0 = new State
        {
            z = start.Z, y = start.Y, vz = 50 * Dt, az = start.Z, ay = start.Y + 8, radius = 8, attached = true, since = SwitchEvery,
        };
        w.Aim(s0.z, s0.y, out s0.aimZ, out s0.aimY);
        var frontier = new List<State> { s0 };
        var random = new Random(1);
        var next = new Dictionary<long, State>();
        float farthest = start.Z;
        float choice = Dt * StepsPerChoice;
        for (float t = 0; t < StretchWithin && frontier.Count > 0; t += choice)
        {
            next.Clear();
            foreach (var s in frontier)
            {
                for (int toggle = 0; toggle < 2; toggle++)
                {
                    var c = s;
                    if (toggle == 1)
                    {
                        if (c.since < SwitchEvery) continue;
                        w.Toggle(ref c);
                        c.since = 0;
                    }
                    else if (!c.running && t > FirstTapWithin) continue;
                    c.since++;
                    bool dead = false;
                    for (int k = 0; k < StepsPerChoice && !dead; k++) dead = !w.Step(ref c);
                    if (dead) continue;
                    if (c.z >= goal) return new Result(true, c.z, t + choice);
                    farthest = MathF.Max(farthest, c.z);
                    long key = Key(c);
                    if (!next.TryGetValue(key, out var had) || c.z > had.z) next[key] = c;
                }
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
        return new Result(false, farthest, StretchWithin);
    }

    /// <summary>Plays that are this alike are one play: cells of place, motion and rope.</summary>
    static long Key(in State s)
    {
        long k = (long)MathF.Floor(s.z * 2) & 0xFFFF;
        k = k * 4099 + ((long)MathF.Floor(s.y * 2) & 0xFFF);
        k = k * 131 + ((long)MathF.Floor(s.vz * 1.5f) & 0x7F);
        k = k * 131 + ((long)MathF.Floor(s.vy * 1.5f) & 0x7F);
        k = k * 3 + (s.running ? (s.attached ? 2 : 1) : 0);
        k = k * 2 + (s.since >= SwitchEvery ? 1 : 0);
        if (s.attached) k = k * 8209 + ((long)MathF.Floor(s.az) & 0x1FFF) * 7 + (long)MathF.Floor(s.radius) % 7;
        return k;
    }

    /// <summary>The game's rule for the rope's length, or none: the rope keeps the length it was fired with.</summary>
    enum RopeRule { Game, Free }

    /// <summary>The level's strips and the rules a swing follows, as the game's scene sets them.</summary>
    sealed class World(Level level, RopeRule rule)
    {
        readonly float _half = GameScene.StripHalfThickness, _radius = GameScene.PlayerRadius;
        readonly float _kickY = Player.TapImpulse.Y, _kickZ = Player.TapImpulse.Z;
        readonly float _c = GameScene.AirDragCoefficient, _cv = GameScene.AirDragVertical;
        readonly float _shortest = rule == RopeRule.Free ? 0 : GameScene.RopeShortest;
        readonly float _longest = rule == RopeRule.Free ? float.PositiveInfinity : GameScene.RopeLongest;

        float Ceiling(float z) => SwingGuide.HeightAt(level.TopPoints, z) - _half;
        float Floor(float z) => SwingGuide.HeightAt(level.BottomPoints, z) + _half;

        /// <summary>Where the 45-degree ray meets the ceiling's face, within 100 units.</summary>
        public bool Aim(float z, float y, out float hitZ, out float hitY)
        {
            float prev = Ceiling(z) - y;
            for (float d = 0.25f; d <= 70.7f; d += 0.25f)
            {
                float gap = Ceiling(z + d) - (y + d);
                if (gap <= 0)
                {
                    float f = prev / (prev - gap);
                    float dd = d - 0.25f + f * 0.25f;
                    hitZ = z + dd;
                    hitY = y + dd;
                    return true;
                }
                prev = gap;
            }
            hitZ = hitY = 0;
            return false;
        }

        public void Toggle(ref State s)
        {
            if (s.attached && s.running)
            {
                s.attached = false;
                return;
            }
            s.running = true;
            if (Aim(s.z, s.y, out float hz, out float hy)) (s.aimZ, s.aimY) = (hz, hy);
            s.az = s.aimZ;
            s.ay = s.aimY;
            s.vz += _kickZ;
            s.vy += _kickY;
            float dz = s.z - s.az, dy = s.y - s.ay;
            // As the game's rope: its lengths shrink under a narrow opening on the rougher levels.
            float share = RopeLength.Share(level.LevelId, 200, SwingGuide.HeightAt(level.TopPoints, s.az) - SwingGuide.HeightAt(level.BottomPoints, s.az),
                GameScene.RopeFullOpening);
            s.longest = _longest * share;
            s.radius = MathF.Max(_shortest * share, MathF.Sqrt(dz * dz + dy * dy));
            s.attached = true;
        }

        /// <summary>One physics step; false when the body touched a strip while running.</summary>
        public bool Step(ref State s)
        {
            float speed = MathF.Sqrt(s.vz * s.vz + s.vy * s.vy);
            float slow = 1f + _c * speed * Dt;
            s.vz /= slow;
            s.vy /= slow;
            s.vy /= 1f + _cv * MathF.Abs(s.vy) * Dt;
            s.vy -= Gravity * Dt;
            if (s.attached && s.running && s.radius > s.longest) s.radius = MathF.Max(s.longest, s.radius - GameScene.RopeDrawIn * Dt);
            s.z += s.vz * Dt;
            s.y += s.vy * Dt;
            if (s.attached)
            {
                float dz = s.z - s.az, dy = s.y - s.ay;
                float len = MathF.Sqrt(dz * dz + dy * dy);
                if (len > s.radius && len > 1e-4f)
                {
                    float nz = dz / len, ny = dy / len;
                    s.z = s.az + nz * s.radius;
                    s.y = s.ay + ny * s.radius;
                    float outward = s.vz * nz + s.vy * ny;
                    if (outward > 0)
                    {
                        s.vz -= nz * outward;
                        s.vy -= ny * outward;
                    }
                }
            }
            if (!s.running) return true;
            return s.y + _radius < Ceiling(s.z) && s.y - _radius > Floor(s.z);
        }
    }
}
