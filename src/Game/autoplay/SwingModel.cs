namespace TunnelSwing.Game;

/// <summary>
/// The rules a swing follows on one level, as the game's scene sets them: read from its components, so that a model
/// of the swing follows whatever the game does now.
/// </summary>
public sealed class SwingRules
{
    public float Step, Gravity, KickZ, KickY, Radius, Half, Drag, DragVertical, Shortest, Longest, DrawIn, FullOpening, LastLevel;
    public bool Slack;
    public int LevelId;

    /// <summary>From the scene running now, for the level it plays.</summary>
    public static SwingRules Read(Level level)
    {
        var rules = new SwingRules();
        rules.ReadFrom(level);
        return rules;
    }

    /// <summary>Reads the rules again in place, for the level now played.</summary>
    public void ReadFrom(Level level)
    {
        var player = Player.ins!;
        var body = player.rigidbody;
        var air = player.GetComponent<AirDrag>()!;
        var hinge = Hinge.ins!;
        var length = hinge.GetComponent<RopeLength>()!;
        var rope = hinge.GetComponent<DistanceJoint>()!;
        var generator = CreateLevel.ins!;
        var kick = Player.TapImpulse / body.mass;
        LevelId = level.LevelId;
        Step = Time.fixedDeltaTime;
        Gravity = -Physics.gravity.Y;
        KickZ = kick.Z;
        KickY = kick.Y;
        Radius = player.GetComponent<SphereCollider>()!.radius;
        Half = generator.thickness;
        LastLevel = generator.LastLevel;
        Drag = air.enabled ? air.On(level.LevelId, generator.LastLevel) : 0;
        DragVertical = air.enabled ? air.vertical : 0;
        Shortest = length.enabled ? length.shortest : 0;
        Longest = length.enabled ? length.longest : float.PositiveInfinity;
        DrawIn = length.drawIn;
        FullOpening = length.enabled ? length.fullOpening : 0;
        Slack = rope.slack;
    }

    /// <summary>The share of the full lengths a rope fired at an anchor under this opening gets.</summary>
    public float Share(float opening) => RopeLength.Share(LevelId, LastLevel, opening, FullOpening);
}

/// <summary>
/// The swing model's state: the rope body (z along the tunnel, y up), the rope, the finger, and what the game's frame
/// keeps between frames: the physics clock's remainder, the pose drawn last frame and the aim mark set from it.
/// </summary>
public struct SwingState
{
    public float z, y, vz, vy, az, ay, radius, longest;
    /// <summary>Where the body was before the last physics step, and where the last frame drew it.</summary>
    public float z1, y1, drawnZ, drawnY;
    /// <summary>The aim mark: where the last frame's 45-degree ray met the ceiling.</summary>
    public float aimZ, aimY;
    /// <summary>The physics clock's remainder after the last frame, seconds.</summary>
    public float accumulator;
    public bool attached, running;
}

/// <summary>
/// The rope body as a point in the tunnel's plane under the game's rules (<see cref="SwingRules"/>), frame by frame as
/// the game's loop runs them: the physics steps the frame's time allows (the air's drag, then gravity, the slack rope
/// and its length rule), then the frame's press or release, fired at the aim mark the frame before set from its drawn
/// pose; a touch of either strip's face within the body's radius ends the attempt. With a frame of one physics step
/// it is the game as the planner steps it; with the window's frame it is the game as a player plays it.
/// </summary>
public sealed class SwingModel
{
    const int Substeps = 2;
    // The engine's rope closes this share of its stretch each sub-step, with a pull whose speed the body keeps.
    const float Bias = 0.1f;
    static readonly float Diagonal = MathF.Sqrt(0.5f);

    Level _level;
    SwingRules _rules;
    float _nearEnd;

    /// <summary>Room kept from the strips beyond the body's radius: a plan that grazes a strip on the model may touch
    /// it in the game, whose body runs a hair apart.</summary>
    public float Spare;
    /// <summary>The game's frame, seconds.</summary>
    public float FrameTime;

    public SwingModel(Level level, SwingRules rules, float frameTime)
    {
        _level = level;
        _rules = rules;
        FrameTime = frameTime;
        _nearEnd = NearEnd(level);
    }

    public SwingRules Rules => _rules;
    public Level Level => _level;

    /// <summary>The model for another level (or the same one filled again), with its rules.</summary>
    public void Use(Level level, SwingRules rules)
    {
        _level = level;
        _rules = rules;
        _nearEnd = NearEnd(level);
    }

    // Near the level's end the ray can pass beyond the strips' last point and miss; the game's aim mark then stays
    // where the last ray that hit left it, so there the model casts the mark every frame.
    static float NearEnd(Level level) => level.TopPoints[^2].Z - 100f * Diagonal;

    /// <summary>
    /// The game's state as the model's: the body now and before its last step, the pose drawn last frame, the rope,
    /// the aim mark and the physics clock's remainder.
    /// </summary>
    public SwingState FromGame(float z, float y, float vz, float vy, float z1, float y1, float drawnZ, float drawnY,
        float anchorZ, float anchorY, float rope, bool held, bool running, float aimZ, float aimY, float accumulator)
    {
        var s = new SwingState
        {
            z = z, y = y, vz = vz, vy = vy, z1 = z1, y1 = y1, drawnZ = drawnZ, drawnY = drawnY, az = anchorZ, ay = anchorY,
            radius = rope, longest = float.PositiveInfinity, attached = held, running = running, aimZ = aimZ, aimY = aimY,
            accumulator = accumulator,
        };
        if (running && held)
        {
            // The rope's rule as it holds from the next step on: paid out to the shortest, drawn in to the longest.
            float share = _rules.Share(SwingGuide.HeightAt(_level.TopPoints, s.az) - SwingGuide.HeightAt(_level.BottomPoints, s.az));
            s.longest = _rules.Longest * share;
            s.radius = MathF.Max(_rules.Shortest * share, s.radius);
        }
        return s;
    }

    /// <summary>The game's state as it stands between two frames, as the model's.</summary>
    public SwingState FromScene()
    {
        var body = Player.ins!.rigidbody;
        var hinge = Hinge.ins!;
        var p = body.position;
        var v = body.velocity;
        var before = body.positionBeforeStep;
        var drawn = Player.ins.transform.position;
        var anchor = hinge.transform.position;
        var mark = Target.ins!.transform.position;
        return FromGame(p.Z, p.Y, v.Z, v.Y, before.Z, before.Y, drawn.Z, drawn.Y, anchor.Z, anchor.Y,
            hinge.GetComponent<DistanceJoint>()!.distance, hinge.gameObject.activeSelf, LevelManager.ins!.state == LevelState.Running,
            mark.Z, mark.Y, Runtime.Current.Scene.fixedAccumulator);
    }

    float CeilingLine(int i) => _level.TopPoints[i].Y - _rules.Half;
    float FloorLine(int i) => _level.BottomPoints[i].Y + _rules.Half;

    /// <summary>Where the 45-degree ray from (z, y) meets the ceiling strip's face within 100 units.</summary>
    public bool Aim(float z, float y, out float hitZ, out float hitY)
    {
        var top = _level.TopPoints;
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

    /// <summary>
    /// One frame: its physics steps, then its press or release when <paramref name="toggle"/>, then the aim mark from
    /// the pose drawn now. False when the body touched a strip while running.
    /// </summary>
    public bool Frame(ref SwingState s, bool toggle)
    {
        float dt = _rules.Step;
        s.accumulator += FrameTime;
        bool alive = true;
        while (s.accumulator >= dt)
        {
            alive &= Step(ref s);
            s.accumulator -= dt;
        }
        if (toggle) Toggle(ref s);
        float alpha = s.accumulator / dt, rest = 1f - alpha;
        // The drawn pose, blended as the engine blends it.
        s.drawnZ = MathF.FusedMultiplyAdd(s.z1, rest, s.z * alpha);
        s.drawnY = MathF.FusedMultiplyAdd(s.y1, rest, s.y * alpha);
        if (s.drawnZ > _nearEnd && Aim(s.drawnZ, s.drawnY, out float mz, out float my)) (s.aimZ, s.aimY) = (mz, my);
        return alive;
    }

    /// <summary>A press (fires the rope at the mark and kicks) or a release, as the game's frame makes it.</summary>
    public void Toggle(ref SwingState s)
    {
        if (s.attached && s.running)
        {
            s.attached = false;
            return;
        }
        s.running = true;
        // The mark the press fires at was set in the frame before, from the pose drawn then.
        if (s.drawnZ <= _nearEnd && Aim(s.drawnZ, s.drawnY, out float hz, out float hy)) (s.aimZ, s.aimY) = (hz, hy);
        s.az = s.aimZ;
        s.ay = s.aimY;
        s.vz += _rules.KickZ;
        s.vy += _rules.KickY;
        float dz = s.z - s.az, dy = s.y - s.ay;
        float share = _rules.Share(SwingGuide.HeightAt(_level.TopPoints, s.az) - SwingGuide.HeightAt(_level.BottomPoints, s.az));
        s.longest = _rules.Longest * share;
        s.radius = MathF.Max(_rules.Shortest * share, MathF.Sqrt(dz * dz + dy * dy));
        s.attached = true;
    }

    /// <summary>One physics step; false when the body touched a strip while running.</summary>
    bool Step(ref SwingState s)
    {
        var rules = _rules;
        float dt = rules.Step;
        float speed = MathF.Sqrt(s.vz * s.vz + s.vy * s.vy);
        float slow = 1f + rules.Drag * speed * dt;
        s.vz /= slow;
        s.vy /= slow;
        s.vy /= 1f + rules.DragVertical * MathF.Abs(s.vy) * dt;
        if (s.attached && s.running && s.radius > s.longest) s.radius = MathF.Max(s.longest, s.radius - rules.DrawIn * dt);
        (s.z1, s.y1) = (s.z, s.y);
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

    /// <summary>
    /// Plays this alike are one play, for a search that keeps one of each: cells of place (half a unit), motion (two
    /// thirds of a unit a second), whether the run is on and the rope held, whether the finger may switch, and the
    /// rope's anchor and length.
    /// </summary>
    public static long Cell(in SwingState s, bool maySwitch)
    {
        long k = (long)MathF.Floor(s.z * 2) & 0xFFFF;
        k = k * 4099 + ((long)MathF.Floor(s.y * 2) & 0xFFF);
        k = k * 131 + ((long)MathF.Floor(s.vz * 1.5f) & 0x7F);
        k = k * 131 + ((long)MathF.Floor(s.vy * 1.5f) & 0x7F);
        k = k * 3 + (s.running ? (s.attached ? 2 : 1) : 0);
        k = k * 2 + (maySwitch ? 1 : 0);
        if (s.attached) k = k * 8209 + ((long)MathF.Floor(s.az) & 0x1FFF) * 7 + (long)MathF.Floor(s.radius) % 7;
        return k;
    }

    /// <summary>Whether a sphere of the body's radius at (z, y) overlaps a strip's face; and whether it is the ceiling.</summary>
    public bool Touches(float z, float y, out bool ceiling)
    {
        var top = _level.TopPoints;
        int last = top.Count - 2;
        float z0 = top[0].Z, step = top[1].Z - z0, r = _rules.Radius + Spare;
        int i = (int)MathF.Floor((z - z0) / step);
        ceiling = false;
        // Past the ends the faces run on flat, as the strips' heights do.
        if (i < 0 || i >= last)
        {
            ceiling = y + r >= SwingGuide.HeightAt(top, z) - _rules.Half;
            return ceiling || y - r <= SwingGuide.HeightAt(_level.BottomPoints, z) + _rules.Half;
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
