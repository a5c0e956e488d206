namespace TunnelSwing.Game;

/// <summary>
/// Shows where the one thing a player can do next would take the character. While flying (and before the first tap)
/// it draws the swing a press now would start: around the aim mark, with the kick added, up to the top of the swing
/// beyond the anchor. While holding it draws the flight a release now would start, over its top and a little way
/// down.
/// Either line stops where it would touch a strip, with a mark there: red for a line that ends on a strip (a press
/// into the floor, a release into the ceiling), amber where a swing would rise to the ceiling later (let go before).
/// The line itself turns amber while doing it now is still safe but waiting a moment longer is not: the press that
/// keeps a falling character off the floor, the release that keeps a held swing out of the ceiling. It comes a
/// person's look and reaction ahead of the last safe moment, and stays a little while once shown.
/// The three looks differ in shape and motion as well as in colour, for players who cannot tell red from amber: the
/// safe line is thin and whole, the amber one thicker and pulsing, the red one dashed.
/// </summary>
public sealed class SwingGuide : SingletonComponent<SwingGuide>
{
    const int Points = 32;
    // How far ahead the flight is drawn, seconds, and the step it is drawn with.
    const float FlightTime = 1.6f, FlightStep = 0.05f, FlightDrop = 3f;
    // The swing is worked out in finer steps than it is drawn with, so the rope holds it on its circle.
    const float SwingStep = 0.04f;
    const int SwingSubsteps = 2;
    // A rope being drawn in pulls the body after it over a few steps: the body stays this long behind the length,
    // seconds (about a unit at full draw), and swings that much lower than the length alone would say.
    const float RopeLag = 0.1f;
    // What the swing worked out here still misses of the rope's give at the bottom of a fast swing, world units: a
    // swing that passes this close over the floor is shown as touching it.
    const float SwingGive = 0.4f;
    // Likewise a flight just let go climbs a little higher than worked out here (the rope's last pull), world units.
    const float FlightGive = 0.4f;
    // The way ahead is looked at in these steps, and this far past the lead, seconds.
    const float SoonStep = 0.05f, SoonReach = 1.5f;
    // The quickest a person lets go again after pressing: a short press and a reaction, seconds.
    const float LetGoTime = 0.45f;
    static readonly Vector3 Aim = Vector3.Normalize(new Vector3(0, 1, 1));

    public LineRenderer lr = null!;
    /// <summary>The mark where the line meets a strip; it takes the line's colour.</summary>
    public MeshRenderer contactMark = null!;
    /// <summary>What the swing and the flight are made of: the rope on the hinge, the length a swing gets, the air.</summary>
    public DistanceJoint rope = null!;
    public RopeLength ropeLength = null!;
    public AirDrag air = null!;
    public Color clearColor = new(1f, 1f, 1f, 0.6f);
    public Color hitColor = new(1f, 0.25f, 0.2f, 0.85f);
    public Color laterColor = new(1f, 0.7f, 0.15f, 0.9f);
    /// <summary>Width of the safe line, world units.</summary>
    public float width = 0.11f;
    /// <summary>The amber line's width against the safe line's, and how far it swells and shrinks either way.</summary>
    public float nowWidth = 1.9f, nowSwell = 0.35f;
    /// <summary>Pulses of the amber line per second.</summary>
    public float nowPulses = 2.5f;
    /// <summary>The red line's dashes and the gaps between them, world units.</summary>
    public float dash = 0.42f, gap = 0.32f;
    /// <summary>Clearance the line keeps from the strips' faces: the character's own radius, world units.</summary>
    public float clearance = 0.6f;
    /// <summary>
    /// How long before the last safe moment the line turns amber, seconds: a look at the screen and a reaction, with
    /// a little to spare.
    /// </summary>
    public float soonLead = 0.5f;
    /// <summary>Once amber, the line stays so until the reason has been gone this long, seconds: it never flickers.</summary>
    public float soonHold = 0.25f;

    /// <summary>Whether a line is drawn this frame.</summary>
    public bool shown => lr.enabled;
    /// <summary>True when the line is the arc of a press, false when it is the flight of a release.</summary>
    public bool forPress { get; private set; }
    /// <summary>True when doing it now ends on a strip: the line turns red.</summary>
    public bool hits { get; private set; }
    /// <summary>True when a press's swing would rise to the ceiling if held on too long.</summary>
    public bool hitsLater { get; private set; }
    /// <summary>
    /// True when doing it now is safe and doing it <see cref="soonLead"/> later is not (or when that was so a moment
    /// ago): the line turns amber, press (or let go) now.
    /// </summary>
    public bool soon { get; private set; }
    /// <summary>How the line reads this frame.</summary>
    public GuideLook look => hits ? GuideLook.EndsOnAStrip : soon ? GuideLook.Now : GuideLook.Safe;
    /// <summary>Where the line meets a strip, when it does.</summary>
    public Vector3 contact { get; private set; }
    /// <summary>The lowest and the highest point of the line drawn.</summary>
    public Vector3 lowest { get; private set; }
    public Vector3 highest { get; private set; }

    readonly Vector3[] _points = new Vector3[Points + 1];
    // The swing last worked out, step by step, to try letting go along it.
    readonly Motion[] _swing = new Motion[Points * SwingSubsteps];
    Level? _level;
    float _half;
    // Since when the reason for the amber line has been gone, seconds; and which line it was shown on.
    float _soonGone;
    bool _soonForPress;
    int _ceilingMask;

    enum Outcome { Clear, Hits, HitsLater }

    protected override void LateUpdate()
    {
        // The line is for the eye alone: a run nobody watches goes without it (the bot has its own look-ahead), and
        // so does a player who turned the guide off.
        if (!Screen.watched || PlayerSettings.ins is { } settings && !settings.IsOn(PlayerSettings.Guide))
        {
            lr.enabled = false;
            if (contactMark.gameObject.activeSelf) contactMark.gameObject.SetActive(false);
            hits = hitsLater = soon = false;
            return;
        }
        hits = hitsLater = false;
        int count = Line(out bool running, out var p, out var v);
        lr.enabled = count >= 2;
        bool soonNow = false;
        if (count >= 2)
        {
            lr.positionCount = count;
            Vector3 low = _points[0], high = _points[0];
            for (int i = 0; i < count; i++)
            {
                var q = _points[i];
                lr.SetPosition(i, q);
                if (q.Y < low.Y) low = q;
                if (q.Y > high.Y) high = q;
            }
            lowest = low;
            highest = high;
            soonNow = running && !hits && Soon(p, v);
        }
        Hold(count >= 2 && running && !hits, soonNow);
        if (count >= 2) ShowAs(look);
        bool met = hits || hitsLater;
        var mark = contactMark.gameObject;
        if (mark.activeSelf != met) mark.SetActive(met);
        if (!met) return;
        mark.transform.position = contact;
        contactMark.color = hits ? hitColor : laterColor;
    }

    /// <summary>Gives the line the colour, width and pattern of a look.</summary>
    public void ShowAs(GuideLook shown)
    {
        var color = shown switch { GuideLook.EndsOnAStrip => hitColor, GuideLook.Now => laterColor, _ => clearColor };
        lr.color = lr.startColor = lr.endColor = color;
        float w = width;
        // Unscaled: a paused game still shows which line it is.
        if (shown == GuideLook.Now) w *= nowWidth + nowSwell * MathF.Sin(MathF.Tau * nowPulses * Time.unscaledTime);
        lr.widthMultiplier = w;
        bool dashed = shown == GuideLook.EndsOnAStrip;
        lr.dashLength = dashed ? dash : 0;
        lr.gapLength = dashed ? gap : 0;
    }

    /// <summary>
    /// Keeps the amber line on while its reason lasts and for <see cref="soonHold"/> after; a red line, the other
    /// line (the press or release made) or no line at all ends it at once.
    /// </summary>
    void Hold(bool possible, bool reason)
    {
        if (!possible || soon && _soonForPress != forPress) soon = false;
        if (reason)
        {
            soon = true;
            _soonForPress = forPress;
            _soonGone = 0;
        }
        else if (soon && (_soonGone += Time.deltaTime) >= soonHold) soon = false;
    }

    /// <summary>Fills the line's points; how many there are (0 when there is nothing to show).</summary>
    int Line(out bool running, out Vector3 p, out Vector3 v)
    {
        running = false;
        p = v = default;
        var flow = LevelManager.ins;
        var player = Player.ins;
        var hinge = Hinge.ins;
        var target = Target.ins;
        if (flow is null || player is null || hinge is null || target is null || flow.curerntLevel is null) return 0;
        bool held;
        switch (flow.state)
        {
            case LevelState.Ready: held = false; break;
            case LevelState.Running: held = hinge.gameObject.activeSelf; running = true; break;
            default: return 0;
        }
        _level = flow.curerntLevel;
        _half = CreateLevel.ins?.thickness ?? 0;
        forPress = !held;
        var body = player.rigidbody;
        p = player.transform.position;
        v = body.velocity;
        Outcome outcome;
        Vector3 at;
        int count = held
            ? Flight(p, v, _points, out outcome, out at)
            : Swing(p, v + Player.TapImpulse / body.mass, target.transform.position, PressRadius(p, target.transform.position),
                _points, out outcome, out at);
        hits = outcome == Outcome.Hits;
        hitsLater = outcome == Outcome.HitsLater;
        if (outcome != Outcome.Clear) contact = at;
        return count;
    }

    /// <summary>
    /// Whether waiting <see cref="soonLead"/> would be too late: along the way the character goes if nothing is done
    /// (the flight, or the swing held on), doing it at any moment from then on would end on a strip (or the way itself
    /// meets one first). Looked at until the way meets a strip, or for <see cref="SoonReach"/> after the lead. Holding,
    /// only on the way up.
    /// </summary>
    bool Soon(Vector3 p, Vector3 v)
    {
        // Letting go only ever helps on the way up: a swing that no release saves from there on is lost anyway, and
        // a release on the way down only trades the ceiling for the floor.
        if (!forPress && v.Y <= 0) return false;
        float mass = Player.ins!.rigidbody.mass;
        var hinge = Hinge.ins!.transform.position;
        var way = forPress ? new Motion(p, v, 0) : new Motion(p, v, rope.distance) { reach = MathF.Max(rope.distance, Vector3.Distance(p, hinge)) };
        float step = SoonStep, follow = MathF.Exp(-step / RopeLag);
        for (float t = step; t < soonLead + SoonReach; t += step)
        {
            if (forPress) Fall(ref way, step);
            else RopeStep(ref way, hinge, step, follow);
            if (Meets(way.q, 0, 0, out _)) return true;
            if (t < soonLead) continue;
            Outcome then;
            if (forPress)
            {
                // The aim mark is found from wherever the character is when the press is made.
                if (_ceilingMask == 0) _ceilingMask = LayerMask.GetMask("Celing");
                var anchor = Physics.Raycast(way.q, Aim, out var hit, 100f, _ceilingMask) ? hit.point : Target.ins!.transform.position;
                Swing(way.q, way.w + Player.TapImpulse / mass, anchor, PressRadius(way.q, anchor), null, out then, out _);
            }
            else Flight(way.q, way.w, null, out then, out _);
            if (then != Outcome.Hits) return false;
        }
        return false;
    }

    /// <summary>The rope a press from p gets: as fired at the anchor, paid out to the shortest length.</summary>
    float PressRadius(Vector3 p, Vector3 anchor)
    {
        float radius = Vector3.Distance(p, anchor);
        if (radius < 0.5f) return 0;
        if (!ropeLength.enabled) return radius;
        ropeLength.Range(anchor.Z, out float least, out _);
        return MathF.Max(radius, least);
    }

    /// <summary>Where the character is and how it moves; on a rope, the rope's length and how far out it holds the body.</summary>
    struct Motion(Vector3 q, Vector3 w, float radius)
    {
        public Vector3 q = q, w = w;
        public float radius = radius, reach = radius;
    }

    /// <summary>One step of flight under gravity and the air's drag.</summary>
    void Fall(ref Motion m, float step)
    {
        if (air.enabled) m.w = air.Slowed(m.w, step);
        m.w += Physics.gravity * step;
        m.q += m.w * step;
    }

    /// <summary>
    /// One step on the rope the game gives: drawn in towards its longest length, the body following a little behind.
    /// follow is how much of the body's lag is left after the step.
    /// </summary>
    void RopeStep(ref Motion m, Vector3 anchor, float step, float follow)
    {
        Fall(ref m, step);
        float longest = float.PositiveInfinity;
        if (ropeLength.enabled) ropeLength.Range(anchor.Z, out _, out longest);
        if (m.radius > longest) m.radius = MathF.Max(longest, m.radius - ropeLength.drawIn * step);
        float before = m.reach;
        if (m.reach > m.radius) m.reach = m.radius + (m.reach - m.radius) * follow;
        var d = m.q - anchor;
        float len = d.Length();
        if (len > m.reach || !rope.slack && len > 1e-4f)
        {
            var n = d / len;
            m.q = anchor + n * m.reach;
            float outward = Vector3.Dot(m.w, n);
            if (outward > 0 || !rope.slack) m.w -= n * outward;
            // A rope drawn in on a swing speeds it up, as a skater's pulled-in arms do: the pull is along the rope,
            // so the swing keeps its turn about the anchor on the shorter rope.
            if (m.reach < before)
            {
                float along = Vector3.Dot(m.w, n);
                m.w = n * along + (m.w - n * along) * (before / m.reach);
            }
        }
    }

    /// <summary>
    /// The swing a press starts, from p with velocity v on a rope of the given length to the anchor, as far as the
    /// line draws it: until it rises to its top on the far side of the anchor or meets a strip. Records the points
    /// drawn when given the array.
    /// </summary>
    int Swing(Vector3 p, Vector3 v, Vector3 anchor, float radius, Vector3[]? points, out Outcome outcome, out Vector3 at)
    {
        outcome = Outcome.Clear;
        at = default;
        if (radius < 0.5f) return 0;
        var m = new Motion(p, v, radius);
        float follow = MathF.Exp(-SwingStep / RopeLag);
        int count = 0;
        if (points is not null) points[count++] = p;
        bool passed = false, rising = false;
        for (int i = 0; i < Points * SwingSubsteps; i++)
        {
            RopeStep(ref m, anchor, SwingStep, follow);
            _swing[i] = m;
            var q = m.q;
            if (q.Z > anchor.Z) passed = true;
            if (passed && m.w.Y > 0) rising = true;
            bool top = rising && m.w.Y <= 0 || q.Y > anchor.Y;
            bool meets = Meets(q, SwingGive, 0, out bool floor);
            if (points is not null && ((i + 1) % SwingSubsteps == 0 || top || meets)) points[count++] = q;
            if (meets)
            {
                // The mark goes where the body, running that little lower, would touch.
                at = floor ? q - new Vector3(0, SwingGive, 0) : q;
                // Into a strip before the swing has passed under the anchor there is no way out; rising into the
                // ceiling beyond it, letting go in time saves it.
                outcome = floor || !passed || !LetGoSaves(i) ? Outcome.Hits : Outcome.HitsLater;
                break;
            }
            if (top || points is not null && count > Points) break;
        }
        return count;
    }

    /// <summary>
    /// Whether letting go somewhere on the swing worked out last, from the quickest a hand lets go after pressing up
    /// to the step before it meets the ceiling, flies clear. A swing into a ceiling that steps down ahead, or one that
    /// meets it too soon after the press, has no such moment.
    /// </summary>
    bool LetGoSaves(int met)
    {
        for (int j = (int)MathF.Ceiling(LetGoTime / SwingStep) - 1; j < met; j++)
        {
            Flight(_swing[j].q, _swing[j].w, null, out var then, out _);
            if (then == Outcome.Clear) return true;
        }
        return false;
    }

    /// <summary>
    /// The flight a release starts, from p under gravity and the air's drag, as far as the line draws it: over its
    /// top and a little way down, or until it meets a strip. Records the points when given the array.
    /// </summary>
    int Flight(Vector3 p, Vector3 v, Vector3[]? points, out Outcome outcome, out Vector3 at)
    {
        outcome = Outcome.Clear;
        at = default;
        var m = new Motion(p, v, 0);
        if (points is not null) points[0] = p;
        float top = p.Y;
        // Past its top and a little way down is far enough to read where it goes; the line only goes on from there
        // when it falls into a ceiling that steps down ahead of it, as far as that.
        int read = 0;
        for (int i = 0; i < Math.Min(Points, (int)(FlightTime / FlightStep)); i++)
        {
            Fall(ref m, FlightStep);
            var q = m.q;
            if (points is not null) points[i + 1] = q;
            if (Meets(q, 0, FlightGive, out bool floor))
            {
                if (read > 0 && floor) break;
                at = floor ? q : q + new Vector3(0, FlightGive, 0);
                outcome = Outcome.Hits;
                return i + 2;
            }
            top = MathF.Max(top, q.Y);
            if (read == 0 && m.w.Y < 0 && q.Y < top - FlightDrop) read = i + 2;
        }
        return read > 0 ? read : Math.Min(Points, (int)(FlightTime / FlightStep)) + 1;
    }

    /// <summary>
    /// Whether the character at q would touch a strip, with room to spare over the floor and under the ceiling; and
    /// whether that strip is the floor.
    /// </summary>
    bool Meets(Vector3 q, float overFloor, float underCeiling, out bool floor)
    {
        floor = q.Y - clearance - overFloor < HeightAt(_level!.BottomPoints, q.Z) + _half;
        return floor || q.Y + clearance + underCeiling > HeightAt(_level.TopPoints, q.Z) - _half;
    }

    /// <summary>Height of a strip line at z, between its samples; the strips end at the last point but one.</summary>
    public static float HeightAt(List<Vector3> line, float z)
    {
        int last = line.Count - 2;
        float z0 = line[0].Z, step = line[1].Z - z0;
        int i = (int)MathF.Floor((z - z0) / step);
        if (i < 0) return line[0].Y;
        if (i >= last) return line[last].Y;
        var a = line[i];
        var b = line[i + 1];
        return a.Y + (b.Y - a.Y) * ((z - a.Z) / (b.Z - a.Z));
    }
}

/// <summary>The swing guide's three looks: safe, do it now, and ends on a strip.</summary>
public enum GuideLook { Safe, Now, EndsOnAStrip }
