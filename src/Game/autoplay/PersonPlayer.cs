namespace TunnelSwing.Game;

/// <summary>
/// Plays as a newcomer does after a minute with the game, for measuring how the game treats people. It knows only
/// what the screen shows: where the character is drawn and how it moves, whether the rope is drawn and where it
/// ends, the aim mark and the swing guide, and the parts of the ceiling and the floor that have come into view. It
/// acts about 0.2 s after it sees a reason to (a new delay for every press and release) and never plays the swing
/// forward with a model of the physics; it only carries the motion it sees a little way on, as the eye does.
/// </summary>
public sealed class PersonPlayer : IScriptedPresses
{
    // How far back the eye looks to judge the motion, in frames.
    const int Trail = 4;

    readonly Random _random;
    readonly Vector3[] _trail = new Vector3[Trail + 1];
    int _trailCount;
    bool _pressed, _pending, _pendingPress;
    float _now, _pendingAt, _lastAction, _readyAt = -1;
    bool _wasReady;

    // What the eye has taken in of the tunnel: heights of the strips' inner faces at the level's samples, NaN where
    // a sample has not been on screen yet.
    Level? _level;
    long _generation;
    float[] _seenTop = [], _seenBottom = [];

    // One attempt's way of playing: a person is never quite the same twice.
    float _lead, _releaseAngle, _clear, _grabBias, _fallWait, _aimHeight;
    // When the character last stopped rising.
    float _apexAt;

    /// <summary>Mean delay between seeing a reason to act and the finger acting, seconds.</summary>
    public float reaction = 0.2f;
    /// <summary>Spread of that delay from one press or release to the next, seconds.</summary>
    public float reactionSpread = 0.035f;
    /// <summary>A press is held at least this long, and the finger stays up at least this long, seconds.</summary>
    public float shortest = 0.12f;

    public PersonPlayer(int seed = 0)
    {
        _random = new Random(seed);
        _panels = new PanelAnswers(seed);
    }

    // The rating prompt and the adverts, answered as the bot answers them.
    readonly PanelAnswers _panels;
    Vector2? _at;

    public bool pressed => _pressed;

    /// <summary>Where the last press or release went: a panel's button, or null for the screen's centre.</summary>
    public Vector2? At => _at;

    public BotAction Decide()
    {
        _now += Time.deltaTime;
        _at = null;
        var flow = LevelManager.ins;
        var player = Player.ins;
        if (flow is null || player is null || flow.curerntLevel is null) return BotAction.None;
        // A panel over the game comes first; a finger still on the screen lifts before it answers.
        if (!_pressed && _panels.Answer(out var answer))
        {
            if (answer != BotAction.None) _at = _panels.At;
            return answer;
        }
        // A new level may come in the record of the last one: its generation tells.
        if (!ReferenceEquals(flow.curerntLevel, _level) || flow.curerntLevel.Generation != _generation) Learn(flow.curerntLevel);
        Look(player.transform.position);
        switch (flow.state)
        {
            case LevelState.Ready:
                _pending = false;
                // The finger comes up after the character is placed; a look at the screen, then the tap.
                if (_pressed) return Act(false);
                if (!_wasReady)
                {
                    _wasReady = true;
                    _readyAt = _now + 0.4f + 0.8f * (float)_random.NextDouble();
                    NewAttempt();
                }
                return _now >= _readyAt ? Act(true) : BotAction.None;
            case LevelState.Running:
                _wasReady = false;
                break;
            default:
                _wasReady = false;
                _pending = false;
                return _pressed ? Act(false) : BotAction.None;
        }

        if (_pending)
        {
            if (_now < _pendingAt) return BotAction.None;
            _pending = false;
            return Act(_pendingPress);
        }
        if (_trailCount <= Trail || _now - _lastAction < shortest) return BotAction.None;
        var p = _trail[0];
        var v = (p - _trail[Trail]) / (Trail * Time.deltaTime);
        if (v.Y >= 0) _apexAt = _now;
        bool want = _pressed ? !LetGo(p, v) : Grab(p, v);
        if (want != _pressed)
        {
            _pending = true;
            _pendingPress = want;
            _pendingAt = _now + MathF.Max(0.12f, reaction + reactionSpread * Gauss());
        }
        return BotAction.None;
    }

    void NewAttempt()
    {
        _lead = 0.3f + 0.25f * (float)_random.NextDouble();
        _releaseAngle = (15f + 25f * (float)_random.NextDouble()) * Mathf.Deg2Rad;
        _clear = 1f + (float)_random.NextDouble();
        _grabBias = -2f + 4f * (float)_random.NextDouble();
        _fallWait = 0.1f + 0.6f * (float)_random.NextDouble();
        _aimHeight = 0.45f + 0.3f * (float)_random.NextDouble();
    }

    BotAction Act(bool press)
    {
        if (_pressed == press) return BotAction.None;
        _pressed = press;
        _lastAction = _now;
        return press ? BotAction.Press : BotAction.Release;
    }

    /// <summary>
    /// While holding: let go on the way up past the rope's vertical once the climb is steep enough, or early when the
    /// ceiling comes near. Where the game draws the flight a release would start, go by that line instead.
    /// </summary>
    bool LetGo(Vector3 p, Vector3 v)
    {
        var ahead = p + v * _lead;
        bool ceilingNear = Near(Ceiling(ahead.Z), ahead.Y, above: true) || Near(Ceiling(p.Z), p.Y, above: true);
        var rope = RopeA.ins;
        if (rope is null) return true;
        bool rising = p.Z > rope.potitions[1].Z && v.Y > 0;
        if (Guide(forPress: false) is { } guide)
        {
            // The flight line: never into a red one, unless the rope itself is carrying the character into the ceiling;
            // at once when it turns amber (let go now); otherwise go once it climbs high enough in the opening, or
            // before it reaches the ceiling.
            if (guide.hits) return ceilingNear && v.Y > 0;
            if (guide.soon) return true;
            if (!rising) return false;
            var top = guide.highest;
            float ceiling = Ceiling(top.Z), floor = Floor(top.Z);
            if (Near(ceiling, top.Y, above: true) || Near(ceiling, top.Y + 2f, above: true)) return true;
            if (!float.IsNaN(ceiling) && !float.IsNaN(floor) && top.Y >= floor + (ceiling - floor) * _aimHeight) return true;
            return v.Length() < 3f;
        }
        if (ceilingNear) return true;
        if (!rising) return false;
        // Past the vertical and climbing: go once the climb is steep enough, or when the swing is dying out.
        return MathF.Atan2(v.Y, MathF.Max(v.Z, 1e-3f)) >= _releaseAngle || v.Length() < 3f;
    }

    /// <summary>
    /// While flying: grab when the floor or the ceiling comes close; otherwise, while falling, grab after a moment's
    /// fall or in the lower half of the opening. Where the game draws the arc a press would start, never into a red
    /// one, as soon as it turns amber, and as the arc's low point comes down towards the floor.
    /// </summary>
    bool Grab(Vector3 p, Vector3 v)
    {
        var ahead = p + v * _lead;
        float floor = Floor(ahead.Z), floorHere = Floor(p.Z);
        if (Near(floor, ahead.Y, above: false) || Near(floorHere, p.Y, above: false)) return true;
        var guide = Guide(forPress: true);
        // Near the ceiling a press is the way out, unless the arc shows it swinging straight into it.
        if (Near(Ceiling(ahead.Z), ahead.Y, above: true)) return guide is not { hits: true };
        // Amber: press now, or it is too late.
        if (guide is { soon: true }) return true;
        if (v.Y >= 0) return false;
        if (guide is not null)
        {
            if (guide.hits) return false;
            // The arc's low point sinks as the character falls; the eye carries that on as it does the character.
            var low = guide.lowest;
            if (Near(Floor(low.Z), low.Y + 1.5f * v.Y * (_lead + reaction), above: false)) return true;
        }
        if (_now - _apexAt >= _fallWait) return true;
        float ceiling = Ceiling(ahead.Z);
        if (float.IsNaN(ceiling) || float.IsNaN(floor)) return false;
        return p.Y < (ceiling + floor) * 0.5f + _grabBias;
    }

    /// <summary>The swing guide when the screen shows it for this moment of the swing.</summary>
    static SwingGuide? Guide(bool forPress) =>
        SwingGuide.ins is { shown: true } guide && guide.forPress == forPress ? guide : null;

    bool Near(float strip, float y, bool above) =>
        !float.IsNaN(strip) && (above ? y > strip - _clear : y < strip + _clear);

    void Learn(Level level)
    {
        _level = level;
        _generation = level.Generation;
        int n = level.TopPoints.Count;
        if (_seenTop.Length != n)
        {
            _seenTop = new float[n];
            _seenBottom = new float[n];
        }
        Array.Fill(_seenTop, float.NaN);
        Array.Fill(_seenBottom, float.NaN);
    }

    /// <summary>Takes in this frame's picture: the character's place, and the strip samples now on screen.</summary>
    void Look(Vector3 p)
    {
        if (LevelManager.ins!.state != LevelState.Running) _trailCount = 0;
        for (int i = Math.Min(_trailCount, Trail); i > 0; i--) _trail[i] = _trail[i - 1];
        _trail[0] = p;
        if (_trailCount <= Trail) _trailCount++;

        var camera = MainCamera.ins?.thisCamera;
        if (camera is null || _level is null) return;
        var settings = camera.gameObject.scene.RenderSettings;
        // Beyond the first quarter of the fog the strips are too pale to read.
        float legible = settings.fog
            ? settings.fogStartDistance + 0.25f * (settings.fogEndDistance - settings.fogStartDistance)
            : camera.farClipPlane;
        float half = CreateLevel.ins?.thickness ?? 0;
        var top = _level.TopPoints;
        var bottom = _level.BottomPoints;
        float z0 = top[0].Z, step = top[1].Z - z0;
        int from = Math.Max(0, (int)((p.Z - 20 - z0) / step));
        int to = Math.Min(top.Count - 1, (int)((p.Z + legible - z0) / step));
        for (int i = from; i <= to; i++)
        {
            if (float.IsNaN(_seenTop[i]) && OnScreen(camera, top[i], legible)) _seenTop[i] = top[i].Y - half;
            if (float.IsNaN(_seenBottom[i]) && OnScreen(camera, bottom[i], legible)) _seenBottom[i] = bottom[i].Y + half;
        }
    }

    static bool OnScreen(Camera camera, Vector3 world, float legible)
    {
        var s = camera.WorldToScreenPoint(world);
        return s.Z > camera.nearClipPlane && s.Z < legible && s.X >= 0 && s.X <= Screen.width && s.Y >= 0 && s.Y <= Screen.height;
    }

    /// <summary>The ceiling's lower face at z as far as it has been seen; NaN where it has not.</summary>
    internal float Ceiling(float z) => Seen(_seenTop, z);
    /// <summary>The floor's upper face at z as far as it has been seen; NaN where it has not.</summary>
    internal float Floor(float z) => Seen(_seenBottom, z);

    /// <summary>A strip's height at z from what has been seen of it; NaN where it has not been seen.</summary>
    float Seen(float[] seen, float z)
    {
        if (_level is null) return float.NaN;
        var line = _level.TopPoints;
        float z0 = line[0].Z, step = line[1].Z - z0;
        float f = (z - z0) / step;
        int i = (int)MathF.Floor(f);
        if (i < 0 || i + 1 >= seen.Length) return float.NaN;
        float a = seen[i], b = seen[i + 1];
        if (float.IsNaN(a)) return b;
        if (float.IsNaN(b)) return a;
        return a + (b - a) * (f - i);
    }

    float Gauss()
    {
        double u = 1 - _random.NextDouble(), w = _random.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * w));
    }
}
