namespace TunnelSwing.Game;

/// <summary>
/// Where a stretch of the level (from the place an attempt starts to the next milestone, or the goal) keeps catching
/// the bot out, it stops trusting its look-ahead there and works out the whole stretch before it taps: on the swing
/// model that plays the game's own frames (<see cref="SwingModel"/>), from the character hanging where the attempt
/// starts, it plays every press and release a finger could make at a finger's pace, keeps one play for each cell of
/// place, motion and rope, keeps the frontier to a width, and stops at the first play that passes the stretch's end.
/// It thinks while the character hangs, spread over the frames of a short pause, then taps when the play says. It
/// follows the play frame by frame beside the model, and where the game has parted from it, it works out the rest
/// again from where the game will be a moment later, keeping to the old play meanwhile.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>Whether the bot works out a whole stretch before it taps where the stretch keeps catching it out.</summary>
    public bool routes = true;
    // Failures within the stretch before the bot works it out: a second failure there is no longer bad luck.
    const int RouteAfter = 2;
    // Frames a choice lasts (0.05 s), and the fewest choices between two switches: a finger's pace, ten a second.
    const int RouteChoice = 3, RouteGap = 2;
    // The longest wait before the first tap, choices.
    const int RouteWait = 40;
    // The widest frontier, and the longest play, choices: 20 s.
    const int RouteWidth = 3000, RouteLayers = 400;
    // A re-plan keeps a narrower frontier: it starts next to a play that was known to clear.
    const int ReplanWidth = 1500;
    // Frames the bot thinks before the first tap, and before a re-planned play takes over.
    const int ThinkFrames = 240, ReplanFrames = 45;
    // The room a play keeps from the strips beyond the body's radius, world units.
    const float RouteSpare = 0.1f;
    // The game this far from the model's play (or the anchor this far from the planned one): plan again, world units.
    const float RouteApart = 0.03f;

    SwingModel? _swing;
    SwingRules? _swingRules;
    RouteNode[] _routeFront = [], _routeNext = [];
    int[] _routeParents = [], _routeOrder = [];
    bool[] _routeToggled = [];
    float[] _routeKeys = [];
    Dictionary<long, int>? _routeCells;
    int _routeCount, _routeLayer, _routeWidth, _routeFinalParent, _routeBudget;
    bool _routeFinalToggle;
    float _routeGoal, _routeSpare;
    uint _routePick;
    // Searching now, and what the last search came to; whether this attempt has given up on a route, after how many
    // searches that found nothing.
    bool _routeSearching, _routeFound, _routeDeclined;
    int _routeTries;
    const int RouteTries = 4;

    // The play: for each choice whether the finger switches at its first frame; the frames since the play's start.
    readonly bool[] _routePlan = new bool[RouteLayers + 1];
    int _routeLength, _routeFrame, _routeStart;
    // Working out (a first play or a re-plan), following, or neither.
    RouteMode _routeMode;
    // The model's state where the game should be now, following the play.
    SwingState _routeExpected;
    // The frame (of the play being followed) at which the play being worked out takes over, and its root.
    int _routeTakeOver;
    SwingState _routeRoot;
    // Routes worked out so far: each draws its own sample of the plays it cannot follow.
    int _routesTried;

    enum RouteMode { None, Thinking, Following, Replanning }

    struct RouteNode
    {
        public SwingState s;
        public int since, parent;
        public bool toggled;
    }

    /// <summary>Searches started so far: a stretch worked out before the tap, or the rest of one worked out again.</summary>
    internal int routeSearches;

    /// <summary>The widest frontier a search may keep: narrower only to watch searches that find nothing.</summary>
    internal int routeWidest = RouteWidth;

    /// <summary>True while the bot plays (or is working out) a whole stretch.</summary>
    internal bool routing => _routeMode != RouteMode.None;

    /// <summary>Frames of thinking before the first tap: how long the character hangs while the bot works out its route.</summary>
    internal static int RouteThinkFrames => ThinkFrames;

    void DropRoute() => _routeMode = RouteMode.None;

    /// <summary>
    /// In Ready: whether the bot works out this stretch before it taps. Starts the work when the stretch has caught it
    /// out often enough; true while it thinks, and on the frame of the first tap.
    /// </summary>
    bool RouteReady(LevelManager flow, out BotAction action)
    {
        action = BotAction.None;
        if (_routeMode == RouteMode.None)
        {
            if (!routes || _routeDeclined || !StretchAhead(flow, out float from, out float goal) || FailedWithin(from, goal) < RouteAfter) return false;
            if (!BeginRoute(flow.curerntLevel, goal))
            {
                _routeDeclined = true;
                return false;
            }
        }
        if (_routeMode == RouteMode.Thinking) return Think(out action);
        return false;
    }

    /// <summary>While running: the play's press or release for this frame, when the bot follows one.</summary>
    bool RouteRunning(out BotAction action)
    {
        action = BotAction.None;
        if (_routeMode is not (RouteMode.Following or RouteMode.Replanning)) return false;
        var model = _swing!;
        if (_routeMode == RouteMode.Replanning)
        {
            RouteSearch(_routeBudget);
            if (_routeFrame == _routeTakeOver)
            {
                // Unfinished by now is not found.
                _routeSearching = false;
                if (!_routeFound)
                {
                    DropRoute();
                    return false;
                }
                AdoptPlay();
                _routeMode = RouteMode.Following;
            }
        }
        else if (model.FromScene() is var seen && Apart(seen, _routeExpected))
        {
            // The game has parted from the play: from where it will be a moment on, keeping to the play meanwhile,
            // work out the rest again.
            var root = seen;
            for (int f = _routeFrame; f < _routeFrame + ReplanFrames; f++) model.Frame(ref root, SwitchAt(f));
            if (!StartSearch(root, ReplanWidth, ReplanFrames, RouteSpare / 2))
            {
                DropRoute();
                return false;
            }
            _routeTakeOver = _routeFrame + ReplanFrames;
            _routeMode = RouteMode.Replanning;
            RouteSearch(_routeBudget);
        }
        if (_routeFrame - _routeStart >= _routeLength * RouteChoice)
        {
            // Past the stretch's end: the bot's own look-ahead takes it on from here.
            DropRoute();
            return false;
        }
        bool toggle = SwitchAt(_routeFrame);
        model.Frame(ref _routeExpected, toggle);
        _routeFrame++;
        if (toggle) action = Set(!_pressed);
        return true;
    }

    /// <summary>
    /// One frame's share of working out the rest of the level from the game as it stands, for measuring it: a first
    /// route's (the widest frontier, spread over the thinking pause) or a re-plan's. The layers the search reached.
    /// </summary>
    internal int RouteSliceNow(bool replan)
    {
        var level = LevelManager.ins!.curerntLevel;
        PrepareModel(level);
        _routeGoal = level.Length;
        var root = _swing!.FromScene();
        if (!StartSearch(root, replan ? ReplanWidth : RouteWidth, replan ? ReplanFrames : ThinkFrames, RouteSpare)) return -1;
        RouteSearch(_routeBudget);
        _routeSearching = false;
        return _routeLayer;
    }

    /// <summary>
    /// What a slice of <see cref="RouteSliceNow"/> steps, with nothing else: as many of the swing model's frames from the
    /// same place, one play after another with the finger still, and no choices, cells or frontier kept.
    /// </summary>
    internal float ModelFramesNow(bool replan)
    {
        PrepareModel(LevelManager.ins!.curerntLevel);
        var root = _swing!.FromScene();
        int frames = (replan ? ReplanWidth : RouteWidth) * 2 * RouteChoice * RouteLayers / (replan ? ReplanFrames : ThinkFrames) + 1;
        var s = root;
        float far = 0;
        for (int f = 0, played = 0; f < frames; f++, played++)
        {
            if (!_swing.Frame(ref s, false) || played == RouteChoice * RouteLayers)
            {
                far = MathF.Max(far, s.z);
                s = root;
                played = 0;
            }
        }
        return MathF.Max(far, s.z);
    }

    bool Apart(in SwingState seen, in SwingState expected)
    {
        float dz = seen.z - expected.z, dy = seen.y - expected.y;
        if (dz * dz + dy * dy > RouteApart * RouteApart || seen.attached != expected.attached) return true;
        return seen.attached && MathF.Abs(seen.az - expected.az) + MathF.Abs(seen.ay - expected.ay) > RouteApart;
    }

    // Whether the play followed switches the finger at this frame.
    bool SwitchAt(int frame)
    {
        int f = frame - _routeStart;
        if (f < 0 || f % RouteChoice != 0) return false;
        int l = f / RouteChoice;
        return l < _routeLength && _routePlan[l];
    }

    /// <summary>
    /// Where the attempt starting now goes: from the character's place to where it passes the next milestone (or the
    /// goal); false when the level is not one the bot can read.
    /// </summary>
    bool StretchAhead(LevelManager flow, out float from, out float goal)
    {
        from = goal = 0;
        var level = flow.curerntLevel;
        if (level is null || LevelProgress.ins is not { } progress || Player.ins is not { } player) return false;
        from = player.transform.position.Z;
        goal = !progress.Flag25.Showed ? progress.Flag25.Threshold * level.Length
            : !progress.Flag50.Showed ? progress.Flag50.Threshold * level.Length
            : !progress.Flag75.Showed ? progress.Flag75.Threshold * level.Length
            : level.Length;
        return goal > from;
    }

    int FailedWithin(float from, float to)
    {
        int n = 0;
        for (int i = Math.Min(_failures, Remembered) - 1; i >= 0; i--)
            if (_failedAt[i] >= from && _failedAt[i] <= to) n++;
        return n;
    }

    /// <summary>Starts working out the stretch to goal from where the character will hang when the thinking is done.</summary>
    bool BeginRoute(Level level, float goal)
    {
        PrepareModel(level);
        // The goal is passed where the drawn pose passes it, a step behind the body: a unit more makes sure.
        _routeGoal = goal + 1f;
        var model = _swing!;
        var root = model.FromScene();
        for (int f = 0; f < ThinkFrames; f++) model.Frame(ref root, false);
        _routesTried++;
        if (!StartSearch(root, RouteWidth, ThinkFrames, RouteSpare)) return false;
        _routeFrame = 0;
        _routeTakeOver = ThinkFrames;
        _routeMode = RouteMode.Thinking;
        return true;
    }

    void PrepareModel(Level level)
    {
        EnsureRouteBuffers();
        _swingRules ??= new SwingRules();
        _swingRules.ReadFrom(level);
        if (_swing is null) _swing = new SwingModel(level, _swingRules, Time.deltaTime > 0 ? Time.deltaTime : 1f / 60f);
        else _swing.Use(level, _swingRules);
    }

    bool Think(out BotAction action)
    {
        action = BotAction.None;
        RouteSearch(_routeBudget);
        if (_routeFrame < _routeTakeOver)
        {
            _routeFrame++;
            return true;
        }
        _routeSearching = false;
        if (!_routeFound)
        {
            // No play found in this sample of the plays: think again with another, a few times; then this attempt is
            // played by the look-ahead, and the next one thinks again.
            if (++_routeTries >= RouteTries) _routeDeclined = true;
            DropRoute();
            return false;
        }
        AdoptPlay();
        _routeMode = RouteMode.Following;
        // The play's first frame is this one.
        return RouteRunning(out action);
    }


    /// <summary>The play found becomes the one followed, from its root at the frame it takes over.</summary>
    void AdoptPlay()
    {
        int node = _routeFinalParent;
        int length = _routeLayer + 1;
        _routePlan[_routeLayer] = _routeFinalToggle;
        for (int l = _routeLayer; l >= 1; l--)
        {
            _routePlan[l - 1] = _routeToggled[l * RouteWidth + node];
            node = _routeParents[l * RouteWidth + node];
        }
        _routeLength = length;
        _routeStart = _routeTakeOver;
        _routeExpected = _routeRoot;
    }

    bool StartSearch(in SwingState root, int width, int frames, float spare)
    {
        _swing!.Spare = 0;
        if (root.running && _swing.Touches(root.z, root.y, out _)) return false;
        routeSearches++;
        _routeRoot = root;
        _routeFront[0] = new RouteNode { s = root, since = RouteGap, parent = -1 };
        _routeCount = 1;
        _routeLayer = 0;
        _routeWidth = Math.Min(width, routeWidest);
        _routeSearching = true;
        _routeFound = false;
        _routeSpare = spare;
        _routePick = 2463534242u + (uint)_failures * 7919u + (uint)_routesTried * 104729u;
        // The whole search's work at its widest, spread evenly over the frames it has.
        _routeBudget = width * 2 * RouteChoice * RouteLayers / frames + 1;
        return true;
    }

    /// <summary>Expands layers for about budget model frames.</summary>
    void RouteSearch(int budget)
    {
        if (!_routeSearching) return;
        _swing!.Spare = _routeSpare;
        while (_routeSearching && budget > 0)
        {
            if (_routeLayer >= RouteLayers - 1)
            {
                _routeSearching = false;
                break;
            }
            budget -= _routeCount * 2 * RouteChoice;
            int outcome = RouteExpand();
            if (outcome == 0) continue;
            _routeSearching = false;
            _routeFound = outcome > 0;
        }
        _swing.Spare = 0;
    }

    /// <summary>One layer: every play kept, with and without a switch; 1 when one passed the goal, -1 when none is left.</summary>
    int RouteExpand()
    {
        var model = _swing!;
        var cells = _routeCells!;
        cells.Clear();
        int n = 0;
        bool mayWait = _routeLayer < RouteWait;
        for (int i = 0; i < _routeCount; i++)
        {
            ref var from = ref _routeFront[i];
            for (int toggle = 0; toggle < 2; toggle++)
            {
                if (toggle == 1 && from.since < RouteGap) continue;
                var s = from.s;
                bool alive = model.Frame(ref s, toggle == 1);
                for (int f = 1; f < RouteChoice && alive; f++) alive = model.Frame(ref s, false);
                if (!alive || !s.running && !mayWait) continue;
                if (s.z >= _routeGoal)
                {
                    _routeFinalParent = i;
                    _routeFinalToggle = toggle == 1;
                    return 1;
                }
                int since = toggle == 1 ? 1 : Math.Min(from.since + 1, RouteGap);
                long key = SwingModel.Cell(s, since >= RouteGap);
                if (cells.TryGetValue(key, out int at))
                {
                    if (s.z > _routeNext[at].s.z) _routeNext[at] = new RouteNode { s = s, since = since, parent = i, toggled = toggle == 1 };
                    continue;
                }
                cells.Add(key, n);
                _routeNext[n++] = new RouteNode { s = s, since = since, parent = i, toggled = toggle == 1 };
            }
        }
        if (n == 0) return -1;
        int kept = Math.Min(n, _routeWidth);
        if (n > _routeWidth)
        {
            // Too many to follow: half the farthest along, half drawn from the rest, so that the slower plays a drop
            // needs are kept as well as the fast ones.
            for (int i = 0; i < n; i++)
            {
                _routeKeys[i] = -_routeNext[i].s.z;
                _routeOrder[i] = i;
            }
            Array.Sort(_routeKeys, _routeOrder, 0, n);
            for (int i = kept / 2; i < kept; i++)
            {
                int j = i + (int)(NextRoutePick() % (uint)(n - i));
                (_routeOrder[i], _routeOrder[j]) = (_routeOrder[j], _routeOrder[i]);
            }
        }
        _routeLayer++;
        int row = _routeLayer * RouteWidth;
        for (int i = 0; i < kept; i++)
        {
            ref var c = ref _routeNext[n > _routeWidth ? _routeOrder[i] : i];
            _routeFront[i] = c;
            _routeParents[row + i] = c.parent;
            _routeToggled[row + i] = c.toggled;
        }
        _routeCount = kept;
        return 0;
    }

    uint NextRoutePick()
    {
        _routePick ^= _routePick << 13;
        _routePick ^= _routePick >> 17;
        _routePick ^= _routePick << 5;
        return _routePick;
    }

    void EnsureRouteBuffers()
    {
        if (_routeCells is not null) return;
        _routeFront = new RouteNode[RouteWidth];
        _routeNext = new RouteNode[2 * RouteWidth];
        _routeKeys = new float[2 * RouteWidth];
        _routeOrder = new int[2 * RouteWidth];
        _routeParents = new int[RouteLayers * RouteWidth];
        _routeToggled = new bool[RouteLayers * RouteWidth];
        _routeCells = new Dictionary<long, int>(2 * RouteWidth);
    }
}
