using System.Runtime.CompilerServices;

namespace TunnelSwing.Game;

/// <summary>
/// A bot that plays like a person: it sees the character's position and motion, the aim point and the tunnel
/// ahead, and answers with presses and releases of the screen (the host delivers them through the touch control).
/// It looks ahead with a point model of the rope body (the ragdoll does not pull it): for each moment of its next
/// press or release within 1.5 s it plays on with a simple rule and keeps the moment that gets furthest unhurt.
/// Where its attempts on a level keep ending, it thinks harder on the way there: one more press or release ahead; and
/// where a stretch keeps catching it out, it works the whole stretch out before it taps (<c>AutoPlayer.Route.cs</c>).
/// The steps of a rollout and the outline's lookups are inlined into the rollouts' loops: thousands of calls a decision,
/// the same arithmetic.
/// </summary>
public sealed partial class AutoPlayer : IScriptedPresses
{
    // Four seconds ahead: at a climb steeper than the aim, the press that keeps the swing off the floor comes well
    // before the climb, where a shorter look sees every choice end the same.
    const float Gravity = 9.81f, Dt = 0.03f, Horizon = 4f, Choice = 0.1f;
    const int Choices = 15;
    // The step of the latest switch by choice, and the coasting flight the rollouts share up to it.
    static readonly int LastSwitch = (int)MathF.Round((Choices - 1) * Choice / Dt);
    const int Steps = (int)(Horizon / Dt);
    // The step of each choice's switch, and for each step up to the last the choice that switches there (or -1).
    static readonly int[] SwitchStep = SwitchSteps(), ChoiceAt = ChoicesAt(SwitchStep);
    readonly State[] _coast = new State[LastSwitch + 1];
    // This decision's score of each choice so far.
    readonly float[] _scores = new float[Choices];
    int _coastEnd;
    float _coastScore;

    /// <summary>Frames between decisions.</summary>
    public int decideEvery = 3;
    /// <summary>Extra clearance kept from the strips, world units.</summary>
    public float margin = 0.35f;

    // A person never plays an attempt twice the same way: each attempt gets its own reaction time, rhythm and care.
    readonly Random _random;
    bool _pressed, _bold;
    int _frame, _readyFrames, _readyDelay = 12;
    float _bestZ, _stalled;

    // Where this level's attempts have ended, as a person remembers the spots that keep catching them out.
    const int Remembered = 64;
    readonly float[] _failedAt = new float[Remembered];
    int _failures, _failuresLevel = -1;
    bool _running;
    // Near such a spot the bot thinks one more press or release ahead: its second switch is a choice too.
    bool _wary;

    public AutoPlayer(int seed = 0)
    {
        _random = new Random(seed);
        _panels = new PanelAnswers(seed);
    }

    // The rating prompt and the adverts, answered as a person answers them.
    readonly PanelAnswers _panels;
    Vector2? _at;

    /// <summary>Where the last press or release went: a panel's button, or null for the screen's centre.</summary>
    public Vector2? At => _at;
    Level? _level;
    readonly Outline _outline = new();
    float _half, _radius;
    bool _slack;
    // The air's vertical drag over one step of the model, per unit of speed.
    float _dragUp;
    float _shortest, _longest = float.PositiveInfinity, _drawIn, _fullOpening, _lastLevel = 200;

    /// <summary>True while the bot holds the screen.</summary>
    public bool pressed => _pressed;

    /// <summary>Called once per frame before the frame runs.</summary>
    public BotAction Decide()
    {
        _frame++;
        _at = null;
        var flow = LevelManager.ins;
        var player = Player.ins;
        if (flow is null || player is null) return BotAction.None;
        // A panel over the game comes first; a finger still on the screen lifts before it answers.
        if (!_pressed && _panels.Answer(out var answer))
        {
            if (answer != BotAction.None) _at = _panels.At;
            _readyFrames = 0;
            return answer;
        }
        Remember(flow, player);
        switch (flow.state)
        {
            case LevelState.Ready:
                // A held press does not count after the character is placed: lift, look, then tap.
                if (_pressed) return Set(false);
                if (RouteReady(flow, out var first))
                {
                    // Thinking the stretch through, then the play's first tap.
                    if (first == BotAction.None) return first;
                    _readyFrames = 0;
                    NewAttempt();
                    return first;
                }
                if (++_readyFrames < _readyDelay) return BotAction.None;
                _readyFrames = 0;
                NewAttempt();
                return Set(true);
            case LevelState.Running:
                break;
            default:
                _readyFrames = 0;
                DropRoute();
                return _pressed ? Set(false) : BotAction.None;
        }
        // Swinging in place for seconds: a person would try something, and so does the bot.
        float z = player.transform.position.Z;
        if (z > _bestZ + 1f) { _bestZ = z; _stalled = 0; }
        else _stalled += Time.deltaTime;
        _bold = _stalled > 4f;
        if (RouteRunning(out var routed)) return routed;
        // Hanging still for long, every choice looks like a crash; a person lets go and taps again.
        if (_stalled > 8f && _pressed)
        {
            _stalled = 4f;
            return Set(false);
        }
        if (_frame % decideEvery != 0) return BotAction.None;

        _wary = FailedAhead(z) >= WaryAfter;
        var state = Observe(flow, player);
        return Weigh(state, out _) ? Set(!_pressed) : BotAction.None;
    }

    /// <summary>What the bot sees now: the character's place and motion, the rope and the aim.</summary>
    State Observe(LevelManager flow, Player player)
    {
        Look(flow.curerntLevel);
        var body = player.rigidbody;
        var s = new State
        {
            pos = player.transform.position,
            vel = body.velocity,
            attached = _pressed,
            anchor = Hinge.ins!.transform.position,
            aim = Target.ins!.transform.position,
            invMass = 1f / body.mass,
        };
        // A slack rope not yet taut keeps the length it was given, not the distance it happens to have.
        s.radius = _pressed && Hinge.ins.GetComponent<DistanceJoint>() is { isAttached: true } rope
            ? rope.distance
            : Vector3.Distance(s.pos, s.anchor);
        RopeRange(s.anchor.Z, out _, out s.longest);
        return s;
    }

    /// <summary>Plays every choice on from s and keeps the best: true when it is to switch now.</summary>
    bool Weigh(in State s, out float best)
    {
        best = float.NegativeInfinity;
        bool switchNow = false;
        Coast(s);
        for (int k = 0; k <= Choices; k++)
        {
            float score = Rollout(s, k);
            if (k < Choices) _scores[k] = score;
            if (_wary && k < Choices) score = MathF.Max(score, SwitchedTwice(s, SwitchStep[k], score));
            if (score <= best + 0.01f) continue;
            best = score;
            // The last candidate follows the rule from the start, which may itself switch at once.
            switchNow = k == 0 || k == Choices && Rule(s);
        }
        return switchNow;
    }

    /// <summary>One decision's look-ahead from the game as it stands, for measuring it: the best score.</summary>
    internal float LookAheadNow()
    {
        Weigh(Observe(LevelManager.ins!, Player.ins!), out float best);
        return best;
    }

    /// <summary>Notes where an attempt on this level ended in a failure; a new level starts with a clean slate.</summary>
    void Remember(LevelManager flow, Player player)
    {
        int id = flow.curerntLevel?.LevelId ?? -1;
        if (id != _failuresLevel)
        {
            _failuresLevel = id;
            _failures = 0;
        }
        bool running = flow.state == LevelState.Running;
        if (_running && flow.state == LevelState.Failure)
            _failedAt[_failures++ % Remembered] = player.transform.position.Z;
        _running = running;
    }

    // Failures within this far ahead count as the same spot, world units: about the length of a swing and its flight.
    const float SpotAhead = 40f;
    const int WaryAfter = 2;

    int FailedAhead(float z)
    {
        int n = 0;
        for (int i = Math.Min(_failures, Remembered) - 1; i >= 0; i--)
        {
            float d = _failedAt[i] - z;
            if (d >= -2f && d <= SpotAhead) n++;
        }
        return n;
    }

    void NewAttempt()
    {
        _routeDeclined = false;
        _routeTries = 0;
        _bestZ = float.NegativeInfinity;
        _stalled = 0;
        _bold = false;
        _readyDelay = _random.Next(8, 40);
        decideEvery = _random.Next(2, 5);
        margin = 0.2f + 0.6f * (float)_random.NextDouble();
    }

    BotAction Set(bool press)
    {
        if (_pressed == press) return BotAction.None;
        _pressed = press;
        return press ? BotAction.Press : BotAction.Release;
    }

    void Look(Level level)
    {
        _level = level;
        _outline.Use(level);
        _half = CreateLevel.ins?.thickness ?? 0.15f;
        _radius = GameScene.PlayerRadius + margin;
        // How the rope behaves is plain to see: a rope goes slack, a rod does not.
        _slack = Hinge.ins?.GetComponent<DistanceJoint>()?.slack ?? false;
        // So is the air holding back a fast swing, and how long a rope a swing gets.
        // The drag on the whole speed is slight: the rollouts leave it out and keep the up and down part.
        var air = Player.ins?.GetComponent<AirDrag>();
        _dragUp = air is { enabled: true } ? air.vertical * Dt : 0;
        if (Hinge.ins?.GetComponent<RopeLength>() is { enabled: true } length)
        {
            _shortest = length.shortest;
            _longest = length.longest;
            _drawIn = length.drawIn;
            _fullOpening = length.fullOpening;
            _lastLevel = CreateLevel.ins?.LastLevel ?? 200;
        }
        else
        {
            _shortest = 0;
            _longest = float.PositiveInfinity;
            _fullOpening = 0;
        }
    }

    struct State
    {
        public Vector3 pos, vel, anchor, aim;
        public float radius, longest, invMass;
        public bool attached;
    }

    static int[] SwitchSteps()
    {
        var steps = new int[Choices];
        for (int k = 0; k < Choices; k++) steps[k] = (int)MathF.Round(k * Choice / Dt);
        return steps;
    }

    static int[] ChoicesAt(int[] switchSteps)
    {
        var choiceAt = new int[LastSwitch + 1];
        Array.Fill(choiceAt, -1);
        for (int k = 0; k < switchSteps.Length; k++) choiceAt[switchSteps[k]] = k;
        return choiceAt;
    }

    /// <summary>
    /// Switches after k choices (k = Choices: never by choice), then plays by the rule; the distance made. The choices
    /// before k have been scored already this decision.
    /// </summary>
    float Rollout(State s, int k)
    {
        if (k < Choices) return Switched(s, SwitchStep[k]);
        // Following the rule from the start, the body coasts until the rule first says switch; from there on it is the
        // rollout that switches then, which one of the choices may already have played.
        int end = Math.Min(_coastEnd, LastSwitch);
        for (int j = 0; j <= end; j++)
        {
            if (!Rule(_coast[j])) continue;
            return ChoiceAt[j] >= 0 ? _scores[ChoiceAt[j]] : Switched(s, j);
        }
        // The rule never said switch along the shared flight: that flight's end, or on from its last state.
        if (_coastEnd < LastSwitch) return _coastScore;
        return Play(_coast[LastSwitch], s.pos.Z, LastSwitch, -1);
    }

    /// <summary>Coasts to the switch step, switches there, then plays by the rule.</summary>
    float Switched(State s, int switchStep)
    {
        if (switchStep == 0) return Play(s, s.pos.Z, 0, 0);
        // Until its switch the body coasts, as in every rollout that switches later: that flight is shared.
        if (_coastEnd < switchStep) return _coastScore;
        return Play(_coast[switchStep], s.pos.Z, switchStep, switchStep);
    }

    // The waits after the first switch before the second, in steps of the model: a quick tap up to a long swing.
    static readonly int[] SecondAfter = [5, 8, 12, 17, 23, 30, 40];

    /// <summary>
    /// The best of switching at switchStep, then again after each of the waits in <see cref="SecondAfter"/>, then
    /// playing by the rule; <paramref name="once"/>, the score of switching once, when every second switch does worse.
    /// </summary>
    float SwitchedTwice(State s, int switchStep, float once)
    {
        if (switchStep > 0)
        {
            if (_coastEnd < switchStep) return once;
            s = _coast[switchStep];
        }
        float startZ = _coast[0].pos.Z, best = once;
        int i = switchStep;
        Toggle(ref s);
        // The body holds its course from the first switch to each second one: that stretch is shared.
        foreach (int wait in SecondAfter)
        {
            int second = switchStep + wait;
            if (second >= Steps) break;
            for (; i < second; i++)
            {
                Advance(ref s);
                if (Hits(s.pos)) return MathF.Max(best, CrashScore(s, startZ, i));
                if (s.pos.Z >= _level!.Length) return MathF.Max(best, GoalScore(i));
            }
            best = MathF.Max(best, Play(s, startZ, i, i));
        }
        return best;
    }

    /// <summary>
    /// Plays on from state s before step i: the switch at switchStep (-1: none), the rule after it, to a crash, the goal or
    /// the horizon; the score against the decision's start at startZ.
    /// </summary>
    float Play(State s, float startZ, int i, int switchStep)
    {
        for (; i < Steps; i++)
        {
            bool act = i == switchStep || i > switchStep && Rule(s);
            if (act) Toggle(ref s);
            Advance(ref s);
            if (Hits(s.pos)) return CrashScore(s, startZ, i);
            if (s.pos.Z >= _level!.Length) return GoalScore(i);
        }
        // Unhurt to the horizon: distance made, a little for keeping to the middle of the opening.
        _outline.At(s.pos.Z, out float ceiling, out float floor);
        float mid = (ceiling + floor) * 0.5f;
        return s.pos.Z - startZ - MathF.Abs(s.pos.Y - mid) * 0.3f;
    }

    /// <summary>
    /// The flight without a switch up to the last rollout's switch: the states before each step into
    /// <see cref="_coast"/>, and where it ended early (a crash or the goal) with that score.
    /// </summary>
    void Coast(State s)
    {
        float startZ = s.pos.Z;
        _coast[0] = s;
        for (int i = 0; i < LastSwitch; i++)
        {
            Advance(ref s);
            if (Hits(s.pos)) { _coastEnd = i; _coastScore = CrashScore(s, startZ, i); return; }
            if (s.pos.Z >= _level!.Length) { _coastEnd = i; _coastScore = GoalScore(i); return; }
            _coast[i + 1] = s;
        }
        _coastEnd = LastSwitch;
    }

    // A crash later leaves more chances to do better: time counts before distance.
    float CrashScore(in State s, float startZ, int i) =>
        _bold ? s.pos.Z - startZ - 100 : -1000 + i * Dt * 20 + (s.pos.Z - startZ) * 0.1f;

    static float GoalScore(int i) => 10_000 - i * Dt;

    /// <summary>
    /// The simple rule: let go when flying up and forward, grab when sinking into the lower half of the opening
    /// the character is heading for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Rule(in State s)
    {
        // Flying up and forward needs no look at the tunnel.
        if (s.attached && s.vel.Y > 0 && s.vel.Y > 0.45f * s.vel.Z) return true;
        float ahead = s.pos.Z + MathF.Max(s.vel.Z, 0) * 0.4f;
        _outline.At(ahead, out float ceiling, out float floor);
        if (s.attached)
        {
            _outline.At(s.pos.Z, out float ceilingHere, out _);
            return s.pos.Y > MathF.Min(ceiling, ceilingHere) - 3f;
        }
        float mid = (ceiling + floor) * 0.5f;
        if (s.vel.Y < 0 && s.pos.Y < mid) return true;
        _outline.At(s.pos.Z, out _, out float floorHere);
        return s.pos.Y + s.vel.Y * 0.35f < MathF.Max(floor, floorHere) + 2f;
    }

    void Toggle(ref State s)
    {
        if (s.attached) { s.attached = false; return; }
        if (Aim(s.pos, out var hit)) s.aim = hit;
        s.anchor = s.aim;
        s.vel += Player.TapImpulse * s.invMass;
        RopeRange(s.anchor.Z, out float least, out s.longest);
        s.radius = MathF.Max(least, Vector3.Distance(s.pos, s.anchor));
        s.attached = true;
        Constrain(ref s);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Advance(ref State s)
    {
        // As AirDrag.Slowed, to first order in the step: the rollouts take thousands of steps a second.
        s.vel.Y *= 1f - _dragUp * MathF.Abs(s.vel.Y);
        if (s.attached && s.radius > s.longest) s.radius = MathF.Max(s.longest, s.radius - _drawIn * Dt);
        s.vel.Y -= Gravity * Dt;
        s.pos += s.vel * Dt;
        if (s.attached) Constrain(ref s);
    }

    /// <summary>The rod: back onto the circle, and no speed along the rod. A rope only stops the body going farther.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Constrain(ref State s)
    {
        var d = s.pos - s.anchor;
        float len = d.Length();
        if (len < 1e-4f || _slack && len < s.radius) return;
        var n = d / len;
        s.pos = s.anchor + n * s.radius;
        s.vel -= n * Vector3.Dot(s.vel, n);
    }

    /// <summary>The rope's lengths for an anchor at z, as <see cref="RopeLength.Range"/> gives them.</summary>
    void RopeRange(float z, out float least, out float most)
    {
        least = _shortest;
        most = _longest;
        if (_fullOpening <= 0) return;
        _outline.At(z, out float ceiling, out float floor);
        float share = RopeLength.Share(_level!.LevelId, _lastLevel, ceiling - floor, _fullOpening);
        least *= share;
        most *= share;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Hits(Vector3 p)
    {
        _outline.At(p.Z, out float ceiling, out float floor);
        return p.Y + _radius > ceiling - _half || p.Y - _radius < floor + _half;
    }

    /// <summary>Where the 45-degree ray from p meets the ceiling's lower face, within 100 units.</summary>
    bool Aim(Vector3 p, out Vector3 hit)
    {
        const float Reach = 70.7f, Probe = 0.5f;
        for (float t = Probe; t <= Reach; t += Probe)
        {
            // Most probes are plainly below the ceiling, under the lower end of its segment; only near it does the
            // exact height count.
            if (_outline.CeilingNotBelow(p.Z + t) - _half - (p.Y + t) > 0) continue;
            float gap = _outline.Ceiling(p.Z + t) - _half - (p.Y + t);
            if (gap <= 0)
            {
                // Between the last two probes the gap changed sign: the straight line in between.
                float before = t - Probe;
                float prev = _outline.Ceiling(p.Z + before) - _half - (p.Y + before);
                float f = prev / (prev - gap);
                float tt = before + f * Probe;
                hit = new Vector3(0, p.Y + tt, p.Z + tt);
                return true;
            }
        }
        hit = default;
        return false;
    }

    /// <summary>
    /// The level's ceiling and floor as the rollouts read them, thousands of times a decision: copied once per level into
    /// flat arrays, both lines looked up with one index when they are sampled at the same places, and the last two
    /// places asked kept (the rule asks again where the previous step's check has just looked). Each value is exactly
    /// what interpolating the level's own points gives.
    /// </summary>
    internal sealed class Outline
    {
        Level? _level;
        long _generation;
        List<Vector3>? _topPoints, _bottomPoints;
        float[] _topZ = [], _bottomZ = [], _top = [], _bottom = [];
        bool _sameZ;
        // Each line's spacing, and one over it.
        float _step, _inverse, _bottomStep, _bottomInverse;
        float _z0 = float.NaN, _ceiling0, _floor0, _z1 = float.NaN, _ceiling1, _floor1;

        public void Use(Level level)
        {
            // The same record holds the next level once the flow has changed levels: its generation tells.
            if (level == _level && level.Generation == _generation && level.TopPoints == _topPoints && level.BottomPoints == _bottomPoints) return;
            _level = level;
            _generation = level.Generation;
            _topPoints = level.TopPoints;
            _bottomPoints = level.BottomPoints;
            Copy(_topPoints, ref _topZ, ref _top);
            Copy(_bottomPoints, ref _bottomZ, ref _bottom);
            _sameZ = _topZ.AsSpan().SequenceEqual(_bottomZ);
            _step = _topZ[1] - _topZ[0];
            _inverse = 1f / _step;
            _bottomStep = _bottomZ[1] - _bottomZ[0];
            _bottomInverse = 1f / _bottomStep;
            _z0 = _z1 = float.NaN;
        }

        static void Copy(List<Vector3> points, ref float[] zs, ref float[] ys)
        {
            if (zs.Length != points.Count)
            {
                zs = new float[points.Count];
                ys = new float[points.Count];
            }
            for (int i = 0; i < points.Count; i++)
            {
                zs[i] = points[i].Z;
                ys[i] = points[i].Y;
            }
        }

        /// <summary>Heights of the ceiling and the floor at z.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void At(float z, out float ceiling, out float floor)
        {
            if (z == _z0) { ceiling = _ceiling0; floor = _floor0; return; }
            if (z == _z1) { ceiling = _ceiling1; floor = _floor1; return; }
            if (_sameZ) Both(z, out ceiling, out floor);
            else
            {
                ceiling = Line(_topZ, _top, _step, _inverse, z);
                floor = Line(_bottomZ, _bottom, _bottomStep, _bottomInverse, z);
            }
            (_z1, _ceiling1, _floor1) = (_z0, _ceiling0, _floor0);
            (_z0, _ceiling0, _floor0) = (z, ceiling, floor);
        }

        public float Ceiling(float z) => Line(_topZ, _top, _step, _inverse, z);

        /// <summary>
        /// A height the ceiling at z is not below, found without dividing: the lower end of its segment, less a hair
        /// for the rounding of the interpolation between them.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float CeilingNotBelow(float z)
        {
            const float Hair = 1e-3f;
            int last = _topZ.Length - 2;
            int i = Segment(z - _topZ[0], _step, _inverse);
            if (i < 0) return _top[0];
            if (i >= last) return _top[last];
            return MathF.Min(_top[i], _top[i + 1]) - Hair;
        }

        /// <summary>Height of a sampled line at z; the strips end at the last point but one.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static float Line(float[] zs, float[] ys, float step, float inverse, float z)
        {
            int last = zs.Length - 2;
            int i = Segment(z - zs[0], step, inverse);
            if (i < 0) return ys[0];
            if (i >= last) return ys[last];
            return ys[i] + (ys[i + 1] - ys[i]) * ((z - zs[i]) / (zs[i + 1] - zs[i]));
        }

        /// <summary>
        /// floor(offset / step), the segment an offset from the first point falls in, exactly as the division gives it,
        /// mostly without dividing: the product with the inverse is within a few parts in ten million of the quotient,
        /// so wherever it lies farther than that from a whole number it has the quotient's floor. Only nearer than that
        /// (and for what is not a finite number) the division decides.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static int Segment(float offset, float step, float inverse)
        {
            float q = offset * inverse;
            float whole = MathF.Floor(q);
            float part = q - whole;
            float near = MathF.Abs(q) * 1e-6f + 1e-6f;
            if (part > near && part < 1 - near) return (int)whole;
            return (int)MathF.Floor(offset / step);
        }

        /// <summary><see cref="Line"/> for both lines at once, where they share their places.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Both(float z, out float ceiling, out float floor)
        {
            float[] zs = _topZ;
            int last = zs.Length - 2;
            int i = Segment(z - zs[0], _step, _inverse);
            if (i < 0) { ceiling = _top[0]; floor = _bottom[0]; return; }
            if (i >= last) { ceiling = _top[last]; floor = _bottom[last]; return; }
            float f = (z - zs[i]) / (zs[i + 1] - zs[i]);
            ceiling = _top[i] + (_top[i + 1] - _top[i]) * f;
            floor = _bottom[i] + (_bottom[i + 1] - _bottom[i]) * f;
        }
    }
}
