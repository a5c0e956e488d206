using TunnelSwing.Game;

namespace TunnelSwing.Benchmarks.Planner;

/// <summary>A press or release in a plan, with the ones before it: the choice (of <see cref="Model.StepsPerChoice"/>
/// physics steps from the attempt's start) after which it is made.</summary>
public sealed class Press(Press? before, int choice, bool down)
{
    public readonly Press? Before = before;
    public readonly int Choice = choice;
    /// <summary>True for a press (the rope fired), false for a release.</summary>
    public readonly bool Down = down;

    /// <summary>The plan from the first press on.</summary>
    public static List<Press> InOrder(Press? last)
    {
        var list = new List<Press>();
        for (var p = last; p is not null; p = p.Before) list.Add(p);
        list.Reverse();
        return list;
    }
}

/// <summary>The point model's state: the rope body, the rope, the finger.</summary>
public struct State
{
    public float z, y, vz, vy, az, ay, radius, longest, aimZ, aimY;
    // Where the body was a step and two steps ago: the game's aim is cast from the drawn pose of the frame before.
    public float z1, y1, z2, y2;
    public bool attached, running;
    public int since;
    public Press? plan;
}

/// <summary>
/// The rope body as a point in the tunnel's plane under the game's rules (read from the scene by
/// <see cref="SwingRules"/>): the air's drag, then gravity, the slack rope and its length rule, one physics step at a
/// time; the tap's kick and its anchor where the 45-degree ray meets the ceiling's face; a touch of either strip's
/// face within the body's radius ends the attempt.
/// </summary>
public sealed class Model(Level level, SwingRules rules)
{
    public const int StepsPerChoice = 2;
    /// <summary>How many steps behind the body the pose the aim is cast from is.</summary>
    public const int AimLag = 2;
    const int Substeps = 2;
    // The engine's rope closes this share of its stretch each sub-step, with a pull whose speed the body keeps.
    const float Bias = 0.1f;
    static readonly float Diagonal = MathF.Sqrt(0.5f);

    public SwingRules Rules => rules;
    // Near the level's end the ray can pass beyond the strips' last point and miss; the game's aim mark then stays
    // where the last frame's ray hit, so there the model follows the mark every step.
    readonly float _nearEnd = level.TopPoints[^2].Z - 100f * Diagonal;
    /// <summary>Room kept from the strips beyond the body's radius: a plan that grazes a strip on the model may touch
    /// it in the game, whose body runs a hair apart.</summary>
    public float Spare;
    public Level Level => level;

    /// <summary>The state of the game's body read when the game is ready for the first tap.</summary>
    public State Start(Body b)
    {
        var s = new State
        {
            z = b.Z, y = b.Y, vz = b.Vz, vy = b.Vy, az = b.AnchorZ, ay = b.AnchorY, radius = b.Rope, longest = float.PositiveInfinity,
            attached = b.Held, z1 = b.Z, y1 = b.Y, z2 = b.Z, y2 = b.Y,
        };
        Aim(s.z, s.y, out s.aimZ, out s.aimY);
        return s;
    }

    /// <summary>The game's state as the model's: the body, the rope, the finger, the aim mark, the poses before.</summary>
    public State FromGame(Body b, bool running, int since, float z1, float y1, float z2, float y2, float aimZ, float aimY)
    {
        var s = new State
        {
            z = b.Z, y = b.Y, vz = b.Vz, vy = b.Vy, az = b.AnchorZ, ay = b.AnchorY, radius = b.Rope, longest = float.PositiveInfinity,
            attached = b.Held, running = running, since = since, z1 = z1, y1 = y1, z2 = z2, y2 = y2, aimZ = aimZ, aimY = aimY,
        };
        if (running && b.Held)
        {
            // The rope's rule as it holds from the next step on: paid out to the shortest, drawn in to the longest.
            float share = rules.Share(SwingGuide.HeightAt(level.TopPoints, s.az) - SwingGuide.HeightAt(level.BottomPoints, s.az));
            s.longest = rules.Longest * share;
            s.radius = MathF.Max(rules.Shortest * share, s.radius);
        }
        return s;
    }

    float CeilingLine(int i) => level.TopPoints[i].Y - rules.Half;
    float FloorLine(int i) => level.BottomPoints[i].Y + rules.Half;

    /// <summary>Where the 45-degree ray from (z, y) meets the ceiling strip's face within 100 units.</summary>
    public bool Aim(float z, float y, out float hitZ, out float hitY)
    {
        var top = level.TopPoints;
        int last = top.Count - 2;
        float z0 = top[0].Z, step = top[1].Z - z0, reach = 100f * Diagonal;
        int i = Math.Max(0, (int)MathF.Floor((z - z0) / step));
        for (; i < last && top[i].Z <= z + reach; i++)
        {
            float za = top[i].Z, zb = top[i + 1].Z;
            float ya = CeilingLine(i), yb = CeilingLine(i + 1);
            // The ray y + d against the face ya + slope (z + d - za), for z + d within the segment.
            float slope = (yb - ya) / (zb - za);
            float denom = 1 - slope;
            if (MathF.Abs(denom) < 1e-6f) continue;
            float d = (ya + slope * (z - za) - y) / denom;
            float at = z + d;
            if (d < 0 || d > reach || at < za - 1e-4f || at > zb + 1e-4f) continue;
            hitZ = at;
            hitY = y + d;
            return true;
        }
        hitZ = hitY = 0;
        return false;
    }

    /// <summary>A press (fires the rope, kicks) or a release, made between steps as the game's frame makes it.</summary>
    public void Toggle(ref State s, int choice)
    {
        if (s.attached && s.running)
        {
            s.attached = false;
            s.plan = new Press(s.plan, choice, false);
            return;
        }
        s.running = true;
        if (s.z <= _nearEnd)
        {
            float fromZ = AimLag switch { 0 => s.z, 1 => s.z1, _ => s.z2 }, fromY = AimLag switch { 0 => s.y, 1 => s.y1, _ => s.y2 };
            if (Aim(fromZ, fromY, out float hz, out float hy)) (s.aimZ, s.aimY) = (hz, hy);
        }
        s.az = s.aimZ;
        s.ay = s.aimY;
        s.vz += rules.KickZ;
        s.vy += rules.KickY;
        float dz = s.z - s.az, dy = s.y - s.ay;
        float share = rules.Share(SwingGuide.HeightAt(level.TopPoints, s.az) - SwingGuide.HeightAt(level.BottomPoints, s.az));
        s.longest = rules.Longest * share;
        s.radius = MathF.Max(rules.Shortest * share, MathF.Sqrt(dz * dz + dy * dy));
        s.attached = true;
        s.plan = new Press(s.plan, choice, true);
    }

    /// <summary>One physics step; false when the body touched a strip while running.</summary>
    public bool Step(ref State s)
    {
        float dt = rules.Step;
        // The mark the next press fires at: set in the frame before, from the pose drawn then.
        if (s.z > _nearEnd && Aim(s.z1, s.y1, out float mz, out float my)) (s.aimZ, s.aimY) = (mz, my);
        float speed = MathF.Sqrt(s.vz * s.vz + s.vy * s.vy);
        float slow = 1f + rules.Drag * speed * dt;
        s.vz /= slow;
        s.vy /= slow;
        s.vy /= 1f + rules.DragVertical * MathF.Abs(s.vy) * dt;
        if (s.attached && s.running && s.radius > s.longest) s.radius = MathF.Max(s.longest, s.radius - rules.DrawIn * dt);
        (s.z2, s.y2, s.z1, s.y1) = (s.z1, s.y1, s.z, s.y);
        float h = dt / Substeps;
        for (int k = 0; k < Substeps; k++)
        {
            s.vy -= rules.Gravity * h;
            if (s.attached)
            {
                float dz = s.z - s.az, dy = s.y - s.ay;
                float len = MathF.Sqrt(dz * dz + dy * dy);
                float error = len - s.radius;
                if ((error > 0 || !rules.Slack) && len > 1e-4f)
                {
                    float nz = dz / len, ny = dy / len;
                    float pull = s.vz * nz + s.vy * ny + Bias * error / h;
                    if (pull > 0 || !rules.Slack)
                    {
                        s.vz -= nz * pull;
                        s.vy -= ny * pull;
                    }
                }
            }
            s.z += s.vz * h;
            s.y += s.vy * h;
        }
        if (!s.running) return true;
        return !Touches(s.z, s.y, out _);
    }

    /// <summary>Whether a sphere of the body's radius at (z, y) overlaps a strip's face; and whether it is the ceiling.</summary>
    public bool Touches(float z, float y, out bool ceiling)
    {
        var top = level.TopPoints;
        int last = top.Count - 2;
        float z0 = top[0].Z, step = top[1].Z - z0, r = rules.Radius + Spare;
        int i = (int)MathF.Floor((z - z0) / step);
        ceiling = false;
        // Past the ends the faces run on flat, as the strips' heights do.
        if (i < 0 || i >= last)
        {
            ceiling = y + r >= SwingGuide.HeightAt(top, z) - rules.Half;
            return ceiling || y - r <= SwingGuide.HeightAt(level.BottomPoints, z) + rules.Half;
        }
        for (int k = Math.Max(0, i - 1); k <= Math.Min(last - 1, i + 1); k++)
        {
            float za = top[k].Z, zb = top[k + 1].Z;
            if (Below(z, y, za, CeilingLine(k), zb, CeilingLine(k + 1), r, above: true)) { ceiling = true; return true; }
            if (Below(z, y, za, FloorLine(k), zb, FloorLine(k + 1), r, above: false)) return true;
        }
        return false;
    }

    // Whether (z, y) lies within r of the segment, or on its far side (above the ceiling's face, below the floor's).
    static bool Below(float z, float y, float za, float ya, float zb, float yb, float r, bool above)
    {
        float dz = zb - za, dy = yb - ya;
        float t = Math.Clamp(((z - za) * dz + (y - ya) * dy) / (dz * dz + dy * dy), 0, 1);
        float pz = za + t * dz - z, py = ya + t * dy - y;
        if (pz * pz + py * py < r * r) return true;
        if (z < za || z > zb) return false;
        float face = ya + dy * (z - za) / dz;
        return above ? y >= face : y <= face;
    }
}
