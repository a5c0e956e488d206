using System.Globalization;
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Benchmarks.Planner;

/// <summary>A plan played in the game, press for press, with the point model beside it.</summary>
public static class Replay
{
    /// <summary>One physics step of both: the model's body, the game's, and what the finger did before it.</summary>
    public readonly record struct Sample(float Time, State Model, Body Game, BotAction Action, bool ModelAlive);

    public enum End { Passed, Ceiling, Floor, StillGoing }

    public sealed record Played(List<Sample> Samples, End End, float EndTime, float EndZ, float Goal, float PlanTime)
    {
        /// <summary>How often the play was planned again from the game's own state, and how often no play was found.</summary>
        public int Replans, Unplanned;

        /// <summary>The largest gap between the two bodies' places and speeds within the first seconds.</summary>
        public (float Place, float Speed) Drift(float within)
        {
            float place = 0, speed = 0;
            foreach (var s in Samples)
            {
                if (s.Time > within || !s.ModelAlive) break;
                place = MathF.Max(place, Distance(s.Model.z - s.Game.Z, s.Model.y - s.Game.Y));
                speed = MathF.Max(speed, Distance(s.Model.vz - s.Game.Vz, s.Model.vy - s.Game.Vy));
            }
            return (place, speed);
        }

        /// <summary>When the game's body is first this far from the model's, seconds; NaN when never.</summary>
        public float Parted(float units)
        {
            foreach (var s in Samples)
                if (s.ModelAlive && Distance(s.Model.z - s.Game.Z, s.Model.y - s.Game.Y) > units) return s.Time;
            return float.NaN;
        }

        public string Describe(float within)
        {
            var (place, speed) = Drift(within);
            float parted = Parted(1f);
            string end = End switch
            {
                End.Passed => $"cleared in {EndTime:f1} s",
                End.StillGoing => $"still going at {EndZ:f1} after {EndTime:f1} s",
                _ => $"FAILED on the {(End == End.Ceiling ? "ceiling" : "floor")} at {EndZ:f1} after {EndTime:f1} s (plan {PlanTime:f1} s)",
            };
            string apart = Replans > 0 ? $"planned again {Replans} times from the game's state{(Unplanned > 0 ? $" ({Unplanned} found no play)" : "")}"
                : float.IsNaN(parted) ? "never 1 unit apart" : $"1 unit apart from {parted:f2} s";
            return $"{end}; drift over the first {within:f0} s: place {place:f2}, speed {speed:f2}; {apart}";
        }
    }

    /// <summary>
    /// A fixed play for checking the model against the game: a press after a short hang, then swings held a little
    /// under a second with short flights between, as a player's rhythm goes.
    /// </summary>
    public static List<Press> Rhythm(float seconds, float step)
    {
        var plan = new List<Press>();
        int perSecond = (int)MathF.Round(1f / (step * Model.StepsPerChoice));
        int at = perSecond / 5;
        bool down = true;
        while (at * Model.StepsPerChoice * step < seconds)
        {
            plan.Add(new Press(null, at, down));
            at += down ? perSecond * 7 / 10 : perSecond / 4;
            down = !down;
        }
        return plan;
    }

    static float Distance(float a, float b) => MathF.Sqrt(a * a + b * b);

    /// <summary>
    /// Plays the plan in the stage's game and the model beside it, until the game passes the stretch's end, fails, or
    /// runs a few seconds past the plan's end. Given a planner (from a state, the choice it is at: the rest of a plan,
    /// or null), plans again from the game's own state whenever the two bodies part by <see cref="Apart"/>.
    /// </summary>
    public static Played Run(Stage stage, Model model, State s0, List<Press> plan, float within,
        Func<State, int, List<Press>?>? again = null)
    {
        var samples = new List<Sample>();
        var s = s0;
        bool alive = true;
        float dt = model.Rules.Step;
        int next = 0, replans = 0, unplanned = 0, since = s0.running ? s0.since : 1 << 20;
        float planTime = PlanTime(plan, dt);
        int frames = (int)(MathF.Min(within, planTime + 5f) / dt);
        Played Ended(End end, int frame, float z) => new(samples, end, frame * dt, z, stage.Goal, planTime) { Replans = replans, Unplanned = unplanned };
        for (int frame = 1; frame <= frames; frame++)
        {
            var action = BotAction.None;
            // A press made after choice i acts from the step after its frame: given before frame 2 (i + 1).
            if (next < plan.Count && (plan[next].Choice + 1) * Model.StepsPerChoice == frame)
                action = plan[next].Down ? BotAction.Press : BotAction.Release;
            if (alive) alive = model.Step(ref s, action != BotAction.None, action != BotAction.None ? plan[next].Choice : 0);
            if (action != BotAction.None) next++;
            var before = Stage.Now();
            stage.Step(action);
            var game = Stage.Now();
            samples.Add(new Sample(frame * dt, s, game, action, alive));
            if (stage.Passed) return Ended(End.Passed, frame, game.Z);
            if (stage.Failed)
            {
                // Which strip: the one the body is nearer.
                float up = TunnelSwing.Game.SwingGuide.HeightAt(stage.Level.TopPoints, game.Z) - game.Y;
                float down = game.Y - TunnelSwing.Game.SwingGuide.HeightAt(stage.Level.BottomPoints, game.Z);
                return Ended(up < down ? End.Ceiling : End.Floor, frame, game.Z);
            }
            if (frame % Model.StepsPerChoice != 0) continue;
            since = action != BotAction.None ? 0 : since + 1;
            bool running = TunnelSwing.Game.LevelManager.ins!.state == TunnelSwing.Game.LevelState.Running;
            if (again is null || !running || alive && Distance(s.z - game.Z, s.y - game.Y) < Apart && MathF.Abs(s.az - game.AnchorZ) < Apart) continue;
            var mark = TunnelSwing.Game.Target.ins!.transform.position;
            var from = model.FromGame(game, before, running, since, mark.Z, mark.Y);
            var rest = again(from, frame / Model.StepsPerChoice);
            replans++;
            if (rest is null)
            {
                unplanned++;
                // Nothing clears from here: the game goes on with the presses left, unfollowed.
                again = null;
                continue;
            }
            plan = rest;
            next = 0;
            s = from;
            alive = true;
            // A rest with no presses left coasts to the end from here.
            planTime = MathF.Max(PlanTime(plan, dt), frame * dt);
            frames = (int)(MathF.Min(within, planTime + 5f) / dt);
        }
        var last = samples.Count > 0 ? samples[^1].Game.Z : s0.z;
        return Ended(End.StillGoing, frames, last);
    }

    /// <summary>The two bodies this far apart (or the anchors) and the play is planned again, world units.</summary>
    public const float Apart = 0.02f;

    static float PlanTime(List<Press> plan, float dt) => plan.Count == 0 ? 0 : (plan[^1].Choice + 1) * Model.StepsPerChoice * dt;

    /// <summary>Both paths, a line a step, for pictures: time, the finger, the model's place and speed, the game's.</summary>
    public static void Write(string file, Stage stage, Played played)
    {
        var c = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(file);
        w.WriteLine($"# level {stage.Level.LevelId} from milestone {stage.Milestone} to z {played.Goal.ToString("f1", c)}: {played.Describe(2)}");
        w.WriteLine("t,action,model_z,model_y,model_vz,model_vy,model_alive,game_z,game_y,game_vz,game_vy,model_anchor_z,model_anchor_y,model_rope,game_rope,game_anchor_z,game_anchor_y,game_held");
        foreach (var s in played.Samples)
        {
            w.WriteLine(string.Join(',', s.Time.ToString("f2", c), s.Action.ToString(), F(s.Model.z), F(s.Model.y), F(s.Model.vz), F(s.Model.vy),
                s.ModelAlive ? "1" : "0", F(s.Game.Z), F(s.Game.Y), F(s.Game.Vz), F(s.Game.Vy), F(s.Model.az), F(s.Model.ay), F(s.Model.radius), F(s.Game.Rope), F(s.Game.AnchorZ), F(s.Game.AnchorY),
                s.Game.Held ? "1" : "0"));
        }

        string F(float v) => v.ToString("f3", c);
    }
}
