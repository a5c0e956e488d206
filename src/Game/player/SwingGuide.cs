namespace TunnelSwing.Game;

/// <summary>
/// Shows where the one thing a player can do next would take the character. While flying (and before the first tap)
/// it draws the swing a press now would start: around the aim mark, with the kick added, up to the top of the swing
/// beyond the anchor. While holding it draws the flight a release now would start, over its top and a little way
/// down.
/// Either line stops where it would touch a strip, with a mark there: red for a line that ends on a strip (a press
/// into the floor, a release into the ceiling), amber where a swing would rise to the ceiling later (let go before).
/// </summary>
public sealed class SwingGuide : SingletonComponent<SwingGuide>
{
    const int Points = 32;
    // How far ahead the flight is drawn, seconds, and the step it is drawn with.
    const float FlightTime = 1.6f, FlightStep = 0.05f, FlightDrop = 3f;
    // The swing is worked out in finer steps than it is drawn with, so the rope holds it on its circle.
    const float SwingStep = 0.04f;
    const int SwingSubsteps = 2;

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

    /// <summary>Whether a line is drawn this frame.</summary>
    public bool shown => lr.enabled;
    /// <summary>True when the line is the arc of a press, false when it is the flight of a release.</summary>
    public bool forPress { get; private set; }
    /// <summary>True when doing it now ends on a strip: the line turns red.</summary>
    public bool hits { get; private set; }
    /// <summary>True when a press's swing would rise to the ceiling if held on too long.</summary>
    public bool hitsLater { get; private set; }
    /// <summary>Where the line meets a strip, when it does.</summary>
    public Vector3 contact { get; private set; }
    /// <summary>The lowest and the highest point of the line drawn.</summary>
    public Vector3 lowest { get; private set; }
    public Vector3 highest { get; private set; }

    readonly Vector3[] _points = new Vector3[Points + 1];
    Level? _level;
    float _half;

    protected override void LateUpdate()
    {
        hits = hitsLater = false;
        int count = Line();
        lr.enabled = count >= 2;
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
            lr.color = lr.startColor = lr.endColor = hits ? hitColor : clearColor;
        }
        bool met = hits || hitsLater;
        var mark = contactMark.gameObject;
        if (mark.activeSelf != met) mark.SetActive(met);
        if (!met) return;
        mark.transform.position = contact;
        contactMark.color = hits ? hitColor : laterColor;
    }

    /// <summary>Fills the line's points; how many there are (0 when there is nothing to show).</summary>
    int Line()
    {
        var flow = LevelManager.ins;
        var player = Player.ins;
        var hinge = Hinge.ins;
        var target = Target.ins;
        if (flow is null || player is null || hinge is null || target is null || flow.curerntLevel is null) return 0;
        bool held;
        switch (flow.state)
        {
            case LevelState.Ready: held = false; break;
            case LevelState.Running: held = hinge.gameObject.activeSelf; break;
            default: return 0;
        }
        _level = flow.curerntLevel;
        _half = CreateLevel.ins?.thickness ?? 0;
        forPress = !held;
        var body = player.rigidbody;
        var p = player.transform.position;
        return held ? Flight(p, body.velocity) : Swing(p, body.velocity + Player.TapImpulse / body.mass, target.transform.position);
    }

    /// <summary>
    /// The swing a press now would start: the kick, then the rope the game gives (paid out to its shortest length,
    /// drawn in to its longest), forward until the swing rises to its top on the far side of the anchor.
    /// </summary>
    int Swing(Vector3 p, Vector3 v, Vector3 anchor)
    {
        var g = Physics.gravity;
        float radius = Vector3.Distance(p, anchor);
        if (radius < 0.5f) return 0;
        bool drag = air.enabled;
        float shortest = ropeLength.enabled ? ropeLength.shortest : 0;
        float longest = ropeLength.enabled ? ropeLength.longest : float.PositiveInfinity;
        float drawIn = ropeLength.drawIn;
        radius = MathF.Max(radius, shortest);
        int count = 0;
        _points[count++] = p;
        var q = p;
        bool passed = false, rising = false;
        for (int i = 0; i < Points * SwingSubsteps; i++)
        {
            if (drag) v = air.Slowed(v, SwingStep);
            v += g * SwingStep;
            q += v * SwingStep;
            if (radius > longest) radius = MathF.Max(longest, radius - drawIn * SwingStep);
            var d = q - anchor;
            float len = d.Length();
            if (len > radius || !rope.slack && len > 1e-4f)
            {
                var n = d / len;
                q = anchor + n * radius;
                float outward = Vector3.Dot(v, n);
                if (outward > 0 || !rope.slack) v -= n * outward;
            }
            if (q.Z > anchor.Z) passed = true;
            if (passed && v.Y > 0) rising = true;
            bool top = rising && v.Y <= 0 || q.Y > anchor.Y;
            if ((i + 1) % SwingSubsteps == 0 || top) _points[count++] = q;
            if (Meets(q, out bool floor))
            {
                contact = q;
                // Into a strip before the swing has passed under the anchor there is no way out; rising into the
                // ceiling beyond it, letting go in time saves it.
                if (floor || !passed) hits = true;
                else hitsLater = true;
                break;
            }
            if (top || count > Points) break;
        }
        return count;
    }

    /// <summary>The flight from p under gravity and the air's drag, until it has come down to where it started.</summary>
    int Flight(Vector3 p, Vector3 v)
    {
        var g = Physics.gravity;
        int steps = Math.Min(Points, (int)(FlightTime / FlightStep));
        int count = 0;
        _points[count++] = p;
        var q = p;
        float top = p.Y;
        for (int i = 0; i < steps; i++)
        {
            if (air.enabled) v = air.Slowed(v, FlightStep);
            v += g * FlightStep;
            q += v * FlightStep;
            _points[count++] = q;
            if (Meets(q, out _))
            {
                contact = q;
                hits = true;
                break;
            }
            // Far enough to read where it goes: past its top and a little way down.
            top = MathF.Max(top, q.Y);
            if (v.Y < 0 && q.Y < top - FlightDrop) break;
        }
        return count;
    }

    /// <summary>Whether the character at q would touch a strip, and whether that strip is the floor.</summary>
    bool Meets(Vector3 q, out bool floor)
    {
        floor = q.Y - clearance < HeightAt(_level!.BottomPoints, q.Z) + _half;
        return floor || q.Y + clearance > HeightAt(_level.TopPoints, q.Z) - _half;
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
