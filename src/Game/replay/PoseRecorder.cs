namespace TunnelSwing.Game;

/// <summary>
/// Records what is drawn of the character through each attempt, from the tap that starts it: every frame into a ring
/// of the last seconds (for the instant replay, with a moment after the touch), and at a steady rate into the
/// attempt's whole track (for the ghost). The attempt's start, clock and outcome are kept here too. Nothing is
/// recorded when nobody watches the frames, and recording allocates nothing.
/// </summary>
public sealed class PoseRecorder : SingletonComponent<PoseRecorder>
{
    /// <summary>Frames kept for the instant replay: 12 s at 60 frames a second, 5 s at 144.</summary>
    public const int RecentFrames = 720;
    /// <summary>Poses a second in an attempt's track; smooth once drawn between them.</summary>
    public const int TrackRate = 20;
    /// <summary>The longest attempt kept whole, seconds; a longer one keeps its first five minutes.</summary>
    public const int TrackSeconds = 300;
    /// <summary>Seconds still recorded after the touch, so the replay shows it.</summary>
    public const float AfterTouch = 0.5f;

    public readonly PoseTrack Recent = new(RecentFrames, ring: true);
    public readonly PoseTrack Track = new(TrackRate * TrackSeconds + 2, ring: false);

    /// <summary>Seconds since the tap that started the attempt (scaled game time).</summary>
    public float AttemptTime;
    /// <summary>An attempt is being played (from its first tap to its touch or its goal).</summary>
    public bool Recording;
    /// <summary>Level and start (0 from the beginning, 1 to 3 from the milestone at 25, 50, 75 per cent) of the last attempt.</summary>
    public int Level, StartPoint;
    /// <summary>How the last attempt ended: cleared, or touched at the progress reached.</summary>
    public bool Cleared, Ended;
    public float Progress;
    /// <summary>The attempt's clock when it touched.</summary>
    public float TouchTime;
    /// <summary>The worn skin's name for the last attempt.</summary>
    public string Skin = "";

    readonly Vector3[] _positions = new Vector3[PoseTrack.Parts];
    readonly Quaternion[] _rotations = new Quaternion[PoseTrack.Parts];
    float _nextSample, _afterTouch;

    protected override void LateUpdate()
    {
        if (!Screen.watched || LevelManager.ins is not { } flow) return;
        switch (flow.state)
        {
            case LevelState.Running:
                if (!Recording) Begin(flow);
                else AttemptTime += Time.deltaTime;
                Capture(toTrack: true);
                break;
            case LevelState.Failure when Recording:
                AttemptTime += Time.deltaTime;
                Capture(toTrack: true, force: true);
                End(cleared: false);
                _afterTouch = AfterTouch;
                break;
            case LevelState.Failure when _afterTouch > 0:
                AttemptTime += Time.deltaTime;
                _afterTouch -= Time.deltaTime;
                Capture(toTrack: false);
                break;
            case LevelState.Goal when Recording:
                AttemptTime += Time.deltaTime;
                Capture(toTrack: true, force: true);
                End(cleared: true);
                break;
        }
    }

    void Begin(LevelManager flow)
    {
        Recording = true;
        Ended = false;
        AttemptTime = 0;
        _nextSample = 0;
        _afterTouch = 0;
        Recent.Clear();
        Track.Clear();
        // Where the attempt started is the attempt recorder's to say, when it records.
        if (AttemptRecorder.ins is { Recording: true } attempts)
        {
            var a = attempts.Current;
            (Level, StartPoint, Skin) = (a.Level, a.Milestone, a.Skin);
            return;
        }
        Level = flow.curerntLevel.LevelId;
        StartPoint = StartOf(LevelProgress.ins is { } progress ? progress.Fill_RestartTarget : 0);
        Skin = Player.ins is { } player && player.skin ? player.skin.SkinName : "";
    }

    /// <summary>The milestone a restart target stands for: 0 for none, 1 to 3 for 25, 50 and 75 per cent.</summary>
    public static int StartOf(float restartTarget) => Math.Clamp((int)MathF.Round(restartTarget * 4), 0, 3);

    void End(bool cleared)
    {
        Recording = false;
        Ended = true;
        Cleared = cleared;
        TouchTime = AttemptTime;
        // The attempt recorder noted the outcome as it happened, before this frame's poses.
        if (AttemptRecorder.ins is { enabled: true, Recording: false } attempts && attempts.Current.End != AttemptEnd.Unfinished)
            Progress = cleared ? 1 : attempts.Current.EndProgress;
        else Progress = cleared ? 1 : Track.Count > 0 ? Track.ProgressAt(Track.Count - 1) : 0;
        GhostKeeper.ins?.AttemptEnded(this);
    }

    void Capture(bool toTrack, bool force = false)
    {
        var player = Player.ins;
        if (player is null || !player.skin || !ReadParts(player.skin, _positions, _rotations)) return;
        var hinge = Hinge.ins;
        var rope = RopeA.ins;
        byte flags = 0;
        if (rope is not null && rope.lr.enabled && rope.gameObject.activeInHierarchy && hinge is not null && hinge.gameObject.activeInHierarchy)
            flags |= PoseFlags.Rope;
        if (InputManager.ins is { Holding: true }) flags |= PoseFlags.Held;
        var end = player.transform.position;
        var anchor = hinge is not null ? hinge.transform.position : end;
        var level = LevelManager.ins!.curerntLevel;
        float progress = level is not null && level.Length != 0 ? end.Z / level.Length : 0;
        Recent.Add(AttemptTime, _positions, _rotations, end, anchor, flags, progress);
        if (!toTrack || (!force && AttemptTime < _nextSample)) return;
        Track.Add(AttemptTime, _positions, _rotations, end, anchor, flags, progress);
        while (_nextSample <= AttemptTime) _nextSample += 1f / TrackRate;
    }

    /// <summary>The drawn place of each of the skin's bodies: its pelvis, then the others in the skin's order.</summary>
    public static bool ReadParts(Skin skin, Span<Vector3> positions, Span<Quaternion> rotations)
    {
        var bodies = skin.rigidbodies;
        if (!skin.Point || bodies is null || bodies.Count != PoseTrack.Parts - 1) return false;
        var root = skin.Point!.transform;
        positions[0] = root.position;
        rotations[0] = root.rotation;
        for (int i = 0; i < bodies.Count; i++)
        {
            var t = bodies[i].transform;
            positions[i + 1] = t.position;
            rotations[i + 1] = t.rotation;
        }
        return true;
    }
}
