namespace TunnelSwing.Game;

/// <summary>One moment of the figure as drawn: every part, the rope's two ends, what was pressed, how far along.</summary>
public struct PoseFlags
{
    /// <summary>The rope was drawn.</summary>
    public const byte Rope = 1;
    /// <summary>The screen was held.</summary>
    public const byte Held = 2;
}

/// <summary>
/// Poses of the figure in time order, kept in arrays made once: the position and rotation of each of its parts, the
/// rope's two ends, the press and the progress along the level. As a ring it keeps the newest poses and drops the
/// oldest; otherwise it stops taking poses once full. Adding and reading allocate nothing.
/// </summary>
public sealed class PoseTrack
{
    /// <summary>Pelvis, torso, head, the arms and the legs, in the order of a skin's bodies.</summary>
    public const int Parts = 7;

    readonly float[] _time;
    readonly Vector3[] _position;
    readonly Quaternion[] _rotation;
    readonly Vector3[] _ropeEnd, _anchor;
    readonly byte[] _flags;
    readonly float[] _progress;
    int _first, _count;

    public PoseTrack(int capacity, bool ring)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        Capacity = capacity;
        Ring = ring;
        _time = new float[capacity];
        _position = new Vector3[capacity * Parts];
        _rotation = new Quaternion[capacity * Parts];
        _ropeEnd = new Vector3[capacity];
        _anchor = new Vector3[capacity];
        _flags = new byte[capacity];
        _progress = new float[capacity];
    }

    public int Capacity { get; }
    /// <summary>Keeps the newest poses when full (true) or the first ones (false).</summary>
    public bool Ring { get; }
    public int Count => _count;
    /// <summary>A pose came when the track was full and was not kept (never for a ring).</summary>
    public bool Truncated { get; private set; }

    public void Clear()
    {
        _first = 0;
        _count = 0;
        Truncated = false;
    }

    /// <summary>Adds a pose later than the last one; the spans hold <see cref="Parts"/> entries.</summary>
    public void Add(float time, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations, Vector3 ropeEnd,
        Vector3 anchor, byte flags, float progress)
    {
        int slot;
        if (_count < Capacity) slot = Slot(_count++);
        else if (Ring)
        {
            slot = _first;
            _first = (_first + 1) % Capacity;
        }
        else
        {
            Truncated = true;
            return;
        }
        _time[slot] = time;
        positions[..Parts].CopyTo(_position.AsSpan(slot * Parts, Parts));
        rotations[..Parts].CopyTo(_rotation.AsSpan(slot * Parts, Parts));
        _ropeEnd[slot] = ropeEnd;
        _anchor[slot] = anchor;
        _flags[slot] = flags;
        _progress[slot] = progress;
    }

    int Slot(int index) => (_first + index) % Capacity;

    /// <summary>Time of the pose at index, the oldest kept being 0.</summary>
    public float TimeAt(int index) => _time[Slot(Check(index))];
    public byte FlagsAt(int index) => _flags[Slot(Check(index))];
    public float ProgressAt(int index) => _progress[Slot(Check(index))];
    public Vector3 RopeEndAt(int index) => _ropeEnd[Slot(Check(index))];
    public Vector3 AnchorAt(int index) => _anchor[Slot(Check(index))];
    public Vector3 PositionAt(int index, int part) => _position[Slot(Check(index)) * Parts + part];
    public Quaternion RotationAt(int index, int part) => _rotation[Slot(Check(index)) * Parts + part];

    int Check(int index) => (uint)index < (uint)_count ? index : throw new ArgumentOutOfRangeException(nameof(index));

    public float FirstTime => _count > 0 ? TimeAt(0) : 0;
    public float LastTime => _count > 0 ? TimeAt(_count - 1) : 0;

    /// <summary>The index of the last pose at or before the time (0 before the first).</summary>
    public int IndexAt(float time)
    {
        int lo = 0, hi = _count - 1;
        if (hi < 0) return 0;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (TimeAt(mid) <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// The pose at a time, between the two kept poses around it: positions along the straight line, rotations by the
    /// shorter way round; the rope as the nearer pose has it. Before the first pose the first, after the last the last.
    /// False when the track is empty.
    /// </summary>
    public bool Sample(float time, Span<Vector3> positions, Span<Quaternion> rotations, out Vector3 ropeEnd,
        out Vector3 anchor, out byte flags)
    {
        ropeEnd = anchor = default;
        flags = 0;
        if (_count == 0) return false;
        int a = IndexAt(time);
        int b = Math.Min(a + 1, _count - 1);
        float ta = TimeAt(a), tb = TimeAt(b);
        float t = tb > ta ? Math.Clamp((time - ta) / (tb - ta), 0f, 1f) : 0f;
        int sa = Slot(a) * Parts, sb = Slot(b) * Parts;
        for (int p = 0; p < Parts; p++)
        {
            positions[p] = Vector3.Lerp(_position[sa + p], _position[sb + p], t);
            var qa = _rotation[sa + p];
            var qb = _rotation[sb + p];
            if (Quaternion.Dot(qa, qb) < 0) qb = -qb;
            rotations[p] = Quaternion.Normalize(Quaternion.Lerp(qa, qb, t));
        }
        int near = t < 0.5f ? Slot(a) : Slot(b);
        ropeEnd = Vector3.Lerp(_ropeEnd[Slot(a)], _ropeEnd[Slot(b)], t);
        anchor = _anchor[near];
        flags = _flags[near];
        return true;
    }
}
