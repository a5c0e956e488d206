namespace TunnelSwing.Game;

/// <summary>
/// Where three or more of this level's attempts have ended at a spot ahead, the bot plans its way past it in full:
/// from what it sees (the character's place and motion, the rope, the aim) it plays every press and release a finger
/// could make at a finger's pace on the point model, keeps one play for each cell of place, motion and rope, keeps the
/// frontier to a width, and stops at the first play that gets safely past the spot (or at a horizon). It then follows
/// that play, checks at each of its choices that the game still goes as planned, and plans again where it does not.
/// The more often the spot has caught it out, the wider and longer it thinks. The search is spread over the frames
/// in which the finger keeps to what was already decided, and the plan starts where those frames end.
/// </summary>
public sealed partial class AutoPlayer
{
    // Model steps one planned choice lasts (0.09 s), and the fewest choices between two switches: a finger's pace,
    // about five a second.
    const int PlanSteps = 3, FingerGap = 2;
    const float ChoiceSeconds = PlanSteps * Dt;
    // Choices decided before the search starts: the finger keeps to them while the search runs, and the plan starts
    // where they end.
    const int Lag = 3;
    // Frames of 1/60 s the search is spread over, the lag's length.
    const int SearchFrames = (int)(Lag * ChoiceSeconds * 60);
    const int PlanAfter = 3;
    /// <summary>Whether the bot plans its way past a spot that keeps catching it out; without, it only looks ahead.</summary>
    public bool plans = true;
    // How far past the spot a plan has to get, world units.
    const float PastSpot = 20f;
    const int WidestFrontier = 1200, LongestPlan = 72;
    // A plan and the game this far apart in place or speed: the model has drifted, plan again.
    const float DriftPlace = 1f, DriftSpeed = 2f;
    // The clearance a planned play keeps from the strips, world units: the model and the game differ a little.
    const float PlanMargin = 0.35f;
    // After a search that found no way, the bot plays by its usual look-ahead this long before it searches again.
    const float SearchPause = 0.5f;

    // The air's drag on the whole speed over one step of the model, per unit of speed: a plan runs for seconds, where
    // the slight drag the short look-ahead leaves out adds up.
    float _dragAll;

    /// <summary>One step of a planned play: <see cref="Advance"/> with the whole-speed drag, as AirDrag.Slowed.</summary>
    void Fly(ref State s)
    {
        s.vel /= 1f + _dragAll * s.vel.Length();
        s.vel.Y /= 1f + _dragUp * MathF.Abs(s.vel.Y);
        bool drawing = s.attached && s.radius > s.longest;
        if (drawing) s.radius = MathF.Max(s.longest, s.radius - _drawIn * Dt);
        s.vel.Y -= Gravity * Dt;
        s.pos += s.vel * Dt;
        if (s.attached) Hold(ref s, drawing ? _drawIn : 0);
    }

    /// <summary>
    /// The rope on a planned play: back onto its length, and no speed outwards along it; a rope being drawn in pulls
    /// the body in at the rate it is drawn, as the game's joint does, and the swing speeds up as it shortens.
    /// </summary>
    void Hold(ref State s, float inwards)
    {
        var d = s.pos - s.anchor;
        float len = d.Length();
        if (len < 1e-4f || _slack && len < s.radius) return;
        var n = d / len;
        s.pos = s.anchor + n * s.radius;
        float outwards = Vector3.Dot(s.vel, n) + inwards;
        if (outwards > 0 || !_slack) s.vel -= n * outwards;
    }

    struct Node
    {
        public State s;
        public int since, parent;
        public bool toggled;
    }

    // The frontier, the next layer's candidates by cell, and for every layer each kept node's parent and switch.
    Node[] _front = [], _candidates = [];
    int[] _parents = [], _order = [];
    bool[] _toggled = [];
    float[] _keys = [];
    Dictionary<long, int>? _cells;
    int _frontCount, _layer, _layers, _width, _finalParent;
    bool _finalToggle, _searching;
    float _goal;
    uint _pick;

    // The finger's state for each choice of the lag, and the plan: the finger after each choice's switch, and the
    // state the model expects at each choice's start.
    readonly bool[] _lagPressed = new bool[Lag];
    bool[] _planPressed = [], _planToggle = [];
    State[] _planState = [];
    int _planLength, _checked;
    bool _following, _toGoal;
    State _root;
    // Seconds into this attempt: now, when the plan's (or the search's) first choice starts, of the last switch, and
    // when a search may start again.
    float _clock, _rootAt, _switchedAt, _nextSearchAt;

    /// <summary>True while the bot plays (or is working out) a plan past a spot where it keeps failing.</summary>
    internal bool planning => _searching || _following;

    /// <summary>Plans near a remembered spot: true when the plan decides this frame's press or release.</summary>
    bool Thinking(LevelManager flow, Player player, float z, out BotAction action)
    {
        action = BotAction.None;
        if (!_searching && !_following)
        {
            if (!plans || _failures < PlanAfter || _clock < _nextSearchAt || FailedAhead(z) < PlanAfter) return false;
            for (int j = 0; j < Lag; j++) _lagPressed[j] = _pressed;
            if (!BeginSearch(Observe(flow, player), z)) return false;
        }
        if (_searching) Search(_clock >= _rootAt ? int.MaxValue : SearchSlice());
        float t = _clock - _rootAt;
        if (t < 0)
        {
            int j = Math.Clamp(Lag + (int)MathF.Floor(t / ChoiceSeconds), 0, Lag - 1);
            action = Set(_lagPressed[j]);
            return true;
        }
        if (!_following) return false;
        int l = (int)(t / ChoiceSeconds);
        if (l >= _planLength)
        {
            _following = false;
            return false;
        }
        if (l > _checked)
        {
            _checked = l;
            var seen = Observe(flow, player);
            var expected = _planState[l];
            float late = t - l * ChoiceSeconds;
            bool drifted = Vector3.Distance(seen.pos, expected.pos + expected.vel * late) > DriftPlace ||
                           Vector3.Distance(seen.vel, expected.vel) > DriftSpeed;
            // A plan that ends short of the spot is only a start: the next one is worked out before it runs out.
            if (drifted || !_toGoal && l >= _planLength - Lag)
            {
                for (int j = 0; j < Lag; j++) _lagPressed[j] = _planPressed[Math.Min(l + j, _planLength - 1)];
                _following = false;
                if (!BeginSearch(seen, z)) return false;
                Search(SearchSlice());
                action = Set(_lagPressed[0]);
                return true;
            }
        }
        action = Set(_planPressed[l]);
        return true;
    }

    void DropPlan()
    {
        _searching = _following = false;
        _clock = _nextSearchAt = _switchedAt = 0;
    }

    int SearchSlice() => _width * 2 * PlanSteps * _layers / SearchFrames + 1;

    /// <summary>
    /// Starts a search from what the bot sees, played on through the lag's choices: false when that is already a crash
    /// or no spot is ahead.
    /// </summary>
    bool BeginSearch(State seen, float z)
    {
        int failed = FailedAhead(z);
        if (failed < PlanAfter) return false;
        EnsureBuffers();
        float spot = z;
        for (int i = Math.Min(_failures, Remembered) - 1; i >= 0; i--)
        {
            float d = _failedAt[i] - z;
            if (d >= -2f && d <= SpotAhead) spot = MathF.Max(spot, _failedAt[i]);
        }
        _goal = MathF.Min(spot + PastSpot, _level!.Length);
        // The more often the spot has caught the bot out, the wider and the farther ahead it looks.
        int more = Math.Min(failed - PlanAfter, 3);
        _width = Math.Min(WidestFrontier, 300 << more);
        _layers = PlanLayers(more);
        return StartFrom(seen);
    }

    /// <summary>The search's root: what the bot sees, played on through the lag's choices; false when that crashes.</summary>
    bool StartFrom(State seen)
    {
        float radius = _radius;
        _radius = GameScene.PlayerRadius + PlanMargin;
        var s = seen;
        int since = Math.Min(FingerGap, (int)((_clock - _switchedAt) / ChoiceSeconds));
        bool safe = true;
        for (int j = 0; j < Lag && safe; j++)
        {
            if (_lagPressed[j] != s.attached)
            {
                Toggle(ref s);
                since = 0;
            }
            since = Math.Min(since + 1, FingerGap);
            for (int k = 0; k < PlanSteps && safe; k++)
            {
                Fly(ref s);
                safe = !Hits(s.pos);
            }
        }
        _radius = radius;
        if (!safe)
        {
            _nextSearchAt = _clock + SearchPause;
            return false;
        }
        _root = s;
        _rootAt = _clock + Lag * ChoiceSeconds;
        _front[0] = new Node { s = s, since = since, parent = -1 };
        _frontCount = 1;
        _layer = 0;
        _pick = 2463534242u + (uint)_failures * 7919u;
        _searching = true;
        return true;
    }

    /// <summary>
    /// One whole search of the widest and longest kind from the game as it stands, for measuring it: to the level's
    /// end, so that it runs to its horizon unless every play crashes first. The plan's length in choices, 0 when none.
    /// </summary>
    internal int PlanNow()
    {
        var seen = Observe(LevelManager.ins!, Player.ins!);
        EnsureBuffers();
        for (int j = 0; j < Lag; j++) _lagPressed[j] = _pressed;
        _goal = _level!.Length;
        _width = WidestFrontier;
        _layers = PlanLayers(3);
        if (!StartFrom(seen)) return 0;
        Search(int.MaxValue);
        int length = _following ? _planLength : 0;
        _searching = _following = false;
        return length;
    }

    static int PlanLayers(int more) => Math.Min(LongestPlan, 44 + 8 * more);

    void EnsureBuffers()
    {
        if (_cells is not null) return;
        _front = new Node[WidestFrontier];
        _candidates = new Node[2 * WidestFrontier];
        _keys = new float[2 * WidestFrontier];
        _order = new int[2 * WidestFrontier];
        _parents = new int[(LongestPlan + 1) * WidestFrontier];
        _toggled = new bool[(LongestPlan + 1) * WidestFrontier];
        _cells = new Dictionary<long, int>(2 * WidestFrontier);
        _planPressed = new bool[LongestPlan];
        _planToggle = new bool[LongestPlan];
        _planState = new State[LongestPlan + 1];
    }

    /// <summary>Expands layers for about budget model steps; on finishing, the plan is in place or none was found.</summary>
    void Search(int budget)
    {
        float radius = _radius;
        _radius = GameScene.PlayerRadius + PlanMargin;
        int outcome = 0;
        while (outcome == 0 && budget > 0)
        {
            if (_layer >= _layers) { outcome = 2; break; }
            budget -= _frontCount * 2 * PlanSteps;
            outcome = Expand();
        }
        _radius = radius;
        if (outcome == 0) return;
        _searching = false;
        if (outcome < 0)
        {
            _nextSearchAt = _clock + SearchPause;
            return;
        }
        int length, node;
        if (outcome == 1)
        {
            length = _layer + 1;
            _planToggle[_layer] = _finalToggle;
            node = _finalParent;
        }
        else
        {
            length = _layers;
            node = 0;
            for (int i = 1; i < _frontCount; i++)
                if (_front[i].s.pos.Z > _front[node].s.pos.Z) node = i;
        }
        for (int l = length - (outcome == 1 ? 1 : 0); l >= 1; l--)
        {
            _planToggle[l - 1] = _toggled[l * WidestFrontier + node];
            node = _parents[l * WidestFrontier + node];
        }
        // The plan's states, played again from the root with its switches: the same steps the search took.
        var s = _root;
        for (int l = 0; l < length; l++)
        {
            _planState[l] = s;
            if (_planToggle[l]) Toggle(ref s);
            _planPressed[l] = s.attached;
            for (int k = 0; k < PlanSteps; k++) Fly(ref s);
        }
        _planState[length] = s;
        _planLength = length;
        _toGoal = outcome == 1;
        _checked = -1;
        _following = true;
    }

    /// <summary>One layer: every node kept, with and without a switch; 1 when a play passed the goal, -1 when none is left.</summary>
    int Expand()
    {
        var cells = _cells!;
        cells.Clear();
        int n = 0;
        for (int i = 0; i < _frontCount; i++)
        {
            for (int toggle = 0; toggle < 2; toggle++)
            {
                if (toggle == 1 && _front[i].since < FingerGap) continue;
                var s = _front[i].s;
                int since = _front[i].since;
                if (toggle == 1)
                {
                    Toggle(ref s);
                    since = 0;
                }
                since = Math.Min(since + 1, FingerGap);
                bool hit = false;
                for (int k = 0; k < PlanSteps && !hit; k++)
                {
                    Fly(ref s);
                    hit = Hits(s.pos);
                }
                if (hit) continue;
                if (s.pos.Z >= _goal)
                {
                    _finalParent = i;
                    _finalToggle = toggle == 1;
                    return 1;
                }
                long key = Cell(s, since);
                if (cells.TryGetValue(key, out int at))
                {
                    if (s.pos.Z > _candidates[at].s.pos.Z)
                        _candidates[at] = new Node { s = s, since = since, parent = i, toggled = toggle == 1 };
                    continue;
                }
                cells.Add(key, n);
                _candidates[n++] = new Node { s = s, since = since, parent = i, toggled = toggle == 1 };
            }
        }
        if (n == 0) return -1;
        int kept = Math.Min(n, _width);
        if (n > _width)
        {
            // Too many to follow: half the farthest along, half drawn from the rest, so that the slower plays a drop
            // needs are kept as well as the fast ones.
            for (int i = 0; i < n; i++)
            {
                _keys[i] = -_candidates[i].s.pos.Z;
                _order[i] = i;
            }
            Array.Sort(_keys, _order, 0, n);
            for (int i = kept / 2; i < kept; i++)
            {
                int j = i + (int)(NextPick() % (uint)(n - i));
                (_order[i], _order[j]) = (_order[j], _order[i]);
            }
        }
        _layer++;
        int row = _layer * WidestFrontier;
        for (int i = 0; i < kept; i++)
        {
            ref var c = ref _candidates[n > _width ? _order[i] : i];
            _front[i] = c;
            _parents[row + i] = c.parent;
            _toggled[row + i] = c.toggled;
        }
        _frontCount = kept;
        return 0;
    }

    uint NextPick()
    {
        _pick ^= _pick << 13;
        _pick ^= _pick >> 17;
        _pick ^= _pick << 5;
        return _pick;
    }

    /// <summary>Plays this alike are one play: cells of place, motion, rope and whether the finger may switch.</summary>
    static long Cell(in State s, int since)
    {
        long k = (long)MathF.Floor(s.pos.Z * 2) & 0xFFFF;
        k = k * 4099 + ((long)MathF.Floor(s.pos.Y * 2) & 0xFFF);
        k = k * 131 + ((long)MathF.Floor(s.vel.Z * 1.5f) & 0x7F);
        k = k * 131 + ((long)MathF.Floor(s.vel.Y * 1.5f) & 0x7F);
        k = k * 2 + (since >= FingerGap ? 1 : 0);
        k = k * 2 + (s.attached ? 1 : 0);
        if (s.attached) k = k * 8209 + ((long)MathF.Floor(s.anchor.Z) & 0x1FFF) * 7 + (long)MathF.Floor(s.radius) % 7;
        return k;
    }
}
