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
    /// <summary>Where the line meets a strip, when it does.</summary>
    public Vector3 contact { get; private set; }
    /// <summary>The lowest and the highest point of the line drawn.</summary>
    public Vector3 lowest { get; private set; }
    public Vector3 highest { get; private set; }

    readonly Vector3[] _points = new Vector3[Points + 1];
    Level? _level;
    float _half;
    // Since when the reason for the amber line has been gone, seconds; and which line it was shown on.
    float _soonGone;
    bool _soonForPress;
    int _ceilingMask;

    enum Outcome { Clear, Hits, HitsLater }

    protected override void LateUpdate()
    {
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
        if (count >= 2) lr.color = lr.startColor = lr.endColor = hits ? hitColor : soon ? laterColor : clearColor;
        bool met = hits || hitsLater;
        var mark = contactMark.gameObject;
        if (mark.activeSelf != met) mark.SetActive(met);
        if (!met) return;
        mark.transform.position = contact;
        contactMark.color = hits ? hitColor : laterColor;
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
                float.PositiveInfinity, _points, out outcome, out at);
        hits = outcome == Outcome.Hits;
        hitsLater = outcome == Outcome.HitsLater;
        if (outcome != Outcome.Clear) contact = at;
        return count;
    }

    /// <summary>
    /// Whether waiting <see cref="soonLead"/> would be too late. Flying, that is always the way to the floor in the
    /// end, so: whether the flight meets a strip before then, or the press made then would be red. Holding, only when
    /// the swing held on would itself rise into a strip before its top: whether it gets there before then, or the
    /// release made then would be red.
    /// </summary>
    bool Soon(Vector3 p, Vector3 v)
    {
        var q = p;
        var w = v;
        if (forPress)
        {
            Flight(q, w, soonLead, false, null, out var flown, out _, ref q, ref w);
            if (flown != Outcome.Clear) return true;
            // The aim mark is found from wherever the character is when the press is made.
            if (_ceilingMask == 0) _ceilingMask = LayerMask.GetMask("Celing");
            var anchor = Physics.Raycast(q, Aim, out var hit, 100f, _ceilingMask) ? hit.point : Target.ins!.transform.position;
            Swing(q, w + Player.TapImpulse / Player.ins!.rigidbody.mass, anchor, PressRadius(q, anchor), float.PositiveInfinity, null,
                out var later, out _);
            return later == Outcome.Hits;
        }
        var hinge = Hinge.ins!.transform.position;
        float radius = rope.distance;
        Swing(q, w, hinge, radius, float.PositiveInfinity, null, out var held, out _);
        if (held == Outcome.Clear) return false;
        Swing(q, w, hinge, radius, soonLead, null, out held, out _, ref q, ref w);
        if (held != Outcome.Clear) return true;
        Flight(q, w, null, out var released, out _);
        return released == Outcome.Hits;
    }

    /// <summary>The rope a press from p gets: as fired at the anchor, paid out to the shortest length.</summary>
    float PressRadius(Vector3 p, Vector3 anchor)
    {
        float radius = Vector3.Distance(p, anchor);
        return radius < 0.5f ? 0 : MathF.Max(radius, ropeLength.enabled ? ropeLength.shortest : 0);
    }

    int Swing(Vector3 p, Vector3 v, Vector3 anchor, float radius, float time, Vector3[]? points, out Outcome outcome,
        out Vector3 at)
    {
        Vector3 q = default, w = default;
        return Swing(p, v, anchor, radius, time, points, out outcome, out at, ref q, ref w);
    }

    /// <summary>
    /// The swing on a rope of the given length to the anchor, from p with velocity v: the rope the game gives (drawn
    /// in to its longest length), forward until the swing rises to its top on the far side of the anchor, meets a
    /// strip, or the time is up. Records the points drawn when given the array; ends with the place and velocity
    /// reached in q and w.
    /// </summary>
    int Swing(Vector3 p, Vector3 v, Vector3 anchor, float radius, float time, Vector3[]? points, out Outcome outcome,
        out Vector3 at, ref Vector3 q, ref Vector3 w)
    {
        outcome = Outcome.Clear;
        at = default;
        q = p;
        w = v;
        if (radius < 0.5f) return 0;
        var g = Physics.gravity;
        bool drag = air.enabled;
        float longest = ropeLength.enabled ? ropeLength.longest : float.PositiveInfinity;
        float drawIn = ropeLength.drawIn;
        int count = 0;
        if (points is not null) points[count++] = p;
        bool passed = false, rising = false;
        int steps = Points * SwingSubsteps;
        float step = SwingStep;
        if (time < steps * SwingStep)
        {
            steps = Math.Max(1, (int)MathF.Ceiling(time / SwingStep));
            step = time / steps;
        }
        // Where the body is held: a held rope may already have it a little beyond the length.
        float reach = MathF.Max(radius, Vector3.Distance(p, anchor));
        float follow = MathF.Exp(-step / RopeLag);
        for (int i = 0; i < steps; i++)
        {
            if (drag) w = air.Slowed(w, step);
            w += g * step;
            q += w * step;
            if (radius > longest) radius = MathF.Max(longest, radius - drawIn * step);
            float before = reach;
            if (reach > radius) reach = radius + (reach - radius) * follow;
            var d = q - anchor;
            float len = d.Length();
            if (len > reach || !rope.slack && len > 1e-4f)
            {
                var n = d / len;
                q = anchor + n * reach;
                float outward = Vector3.Dot(w, n);
                if (outward > 0 || !rope.slack) w -= n * outward;
                // A rope drawn in on a swing speeds it up, as a skater's pulled-in arms do: the pull is along the
                // rope, so the swing keeps its turn about the anchor on the shorter rope.
                if (reach < before) w = n * Vector3.Dot(w, n) + (w - n * Vector3.Dot(w, n)) * (before / reach);
            }
            if (q.Z > anchor.Z) passed = true;
            if (passed && w.Y > 0) rising = true;
            bool top = rising && w.Y <= 0 || q.Y > anchor.Y;
            bool meets = Meets(q, SwingGive, 0, out bool floor);
            if (points is not null && ((i + 1) % SwingSubsteps == 0 || top || meets)) points[count++] = q;
            if (meets)
            {
                // The mark goes where the body, running that little lower, would touch.
                at = floor ? q - new Vector3(0, SwingGive, 0) : q;
                // Into a strip before the swing has passed under the anchor there is no way out; rising into the
                // ceiling beyond it, letting go in time saves it.
                outcome = floor || !passed ? Outcome.Hits : Outcome.HitsLater;
                break;
            }
            if (top || points is not null && count > Points) break;
        }
        return points is null ? 1 : count;
    }

    /// <summary>The flight a release now starts, as far as the line draws it.</summary>
    int Flight(Vector3 p, Vector3 v, Vector3[]? points, out Outcome outcome, out Vector3 at)
    {
        Vector3 q = default, w = default;
        return Flight(p, v, FlightTime, true, points, out outcome, out at, ref q, ref w);
    }

    /// <summary>
    /// The flight from p under gravity and the air's drag, for the time given, until it meets a strip, or when
    /// downTo is set until it has come down a little way from its top (as far as the line is drawn). Records the
    /// points when given the array; ends with the place and velocity reached in q and w.
    /// </summary>
    int Flight(Vector3 p, Vector3 v, float time, bool downTo, Vector3[]? points, out Outcome outcome, out Vector3 at,
        ref Vector3 q, ref Vector3 w)
    {
        outcome = Outcome.Clear;
        at = default;
        var g = Physics.gravity;
        int steps = Math.Min(Points, Math.Max(1, (int)MathF.Ceiling(time / FlightStep)));
        float step = time / steps;
        int count = 0;
        if (points is not null) points[count++] = p;
        q = p;
        w = v;
        float top = p.Y;
        for (int i = 0; i < steps; i++)
        {
            if (air.enabled) w = air.Slowed(w, step);
            w += g * step;
            q += w * step;
            if (points is not null) points[count++] = q;
            if (Meets(q, 0, FlightGive, out bool floor))
            {
                at = floor ? q : q + new Vector3(0, FlightGive, 0);
                outcome = Outcome.Hits;
                break;
            }
            // Far enough to read where it goes: past its top and a little way down.
            top = MathF.Max(top, q.Y);
            if (downTo && w.Y < 0 && q.Y < top - FlightDrop) break;
        }
        return points is null ? 1 : count;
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
    internal static float HeightAt(List<Vector3> line, float z)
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
