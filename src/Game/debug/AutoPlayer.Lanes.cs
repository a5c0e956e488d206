using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace TunnelSwing.Game;

/// <summary>
/// The choices' rollouts played side by side, eight to a vector: each lane does exactly the arithmetic the one-by-one
/// rollout does, in the same order (the rule, the switch, the step, the check), so every score comes out the same to
/// the last bit. What is rare and branchy (taking hold, with its aim, and the scores themselves) goes lane by lane
/// through the one-by-one code.
/// </summary>
public sealed partial class AutoPlayer
{
    const int Lanes = 16, Width = 8, Groups = Lanes / Width;

    // The lanes' states, one vector per part for each group of eight lanes.
    readonly Vector256<float>[] _px = new Vector256<float>[Groups], _py = new Vector256<float>[Groups], _pz = new Vector256<float>[Groups];
    readonly Vector256<float>[] _vx = new Vector256<float>[Groups], _vy = new Vector256<float>[Groups], _vz = new Vector256<float>[Groups];
    readonly Vector256<float>[] _ax = new Vector256<float>[Groups], _ay = new Vector256<float>[Groups], _az = new Vector256<float>[Groups];
    readonly Vector256<float>[] _rad = new Vector256<float>[Groups], _att = new Vector256<float>[Groups];
    // The ceiling and the floor where each lane is, from its last check.
    readonly Vector256<float>[] _hereCeiling = new Vector256<float>[Groups], _hereFloor = new Vector256<float>[Groups];
    // Only taking hold reads the aim: kept lane by lane.
    readonly Vector3[] _laneAim = new Vector3[Lanes];

    /// <summary>
    /// Plays the choices side by side into <see cref="_scores"/>; false (and nothing decided) where the processor has no
    /// eight-wide vectors with gathers, the outline's lines are sampled apart, or a lane left the range the vectors reproduce exactly.
    /// </summary>
    // Never precompiled (the vectors depend on the processor), so compiled fully at once rather than first plainly.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool PlayChoicesSideBySide(in State start)
    {
        if (!Avx2.IsSupported || !_outline.SameZ) return false;
        float startZ = start.pos.Z;
        // Which lanes are playing, and which have finished, bit by lane.
        int playing = 0, finished = 0;
        for (int k = 0; k < Choices; k++)
        {
            Put(k, start);
            if (SwitchStep[k] > 0 && _coastEnd < SwitchStep[k])
            {
                _scores[k] = _coastScore;
                finished |= 1 << k;
            }
        }
        for (int lane = Choices; lane < Lanes; lane++) Put(lane, start);
        const int allChoices = (1 << Choices) - 1;
        for (int i = 0; i < Steps && (finished & allChoices) != allChoices; i++)
        {
            for (int group = 0; group < Lanes / Width; group++)
            {
                int first = group * Width;
                int groupMask = 0xFF << first & allChoices;
                if ((finished & groupMask) == groupMask) continue;
                // The rule, for the lanes already playing (the others start with their switch).
                int rule = Rule(first) & playing;
                for (int k = first; k < first + Width && k < Choices; k++)
                {
                    int bit = 1 << k;
                    if ((finished & bit) != 0) continue;
                    if (i == SwitchStep[k])
                    {
                        var s = SwitchStep[k] == 0 ? start : _coast[SwitchStep[k]];
                        Toggle(ref s);
                        Put(k, s);
                        playing |= bit;
                    }
                    else if ((rule & bit) != 0)
                    {
                        if (Get(_att, k) != 0) Set(_att, k, 0);
                        else
                        {
                            var s = Take(k, start.invMass);
                            Toggle(ref s);
                            Put(k, s);
                        }
                    }
                }
                if ((playing & groupMask & ~finished) == 0) continue;
                Advance(first);
                int hits = Hits(first, out int past) & playing & ~finished;
                past &= playing & ~finished & ~hits;
                if ((hits | past) == 0) continue;
                if (!Exact(first, playing & ~finished)) return false;
                for (int k = first; k < first + Width && k < Choices; k++)
                {
                    int bit = 1 << k;
                    if ((hits & bit) != 0) _scores[k] = CrashScore(Take(k, start.invMass), startZ, i);
                    else if ((past & bit) != 0) _scores[k] = GoalScore(i);
                    else continue;
                    finished |= bit;
                }
            }
        }
        // Unhurt to the horizon: distance made, a little for keeping to the middle of the opening.
        if (!Exact(0, playing & ~finished) || !Exact(Width, playing & ~finished)) return false;
        for (int k = 0; k < Choices; k++)
        {
            if ((finished & 1 << k) != 0) continue;
            float mid = (Get(_hereCeiling, k) + Get(_hereFloor, k)) * 0.5f;
            _scores[k] = Get(_pz, k) - startZ - MathF.Abs(Get(_py, k) - mid) * 0.3f;
        }
        return true;
    }

    void Put(int lane, in State s)
    {
        Set(_px, lane, s.pos.X);
        Set(_py, lane, s.pos.Y);
        Set(_pz, lane, s.pos.Z);
        Set(_vx, lane, s.vel.X);
        Set(_vy, lane, s.vel.Y);
        Set(_vz, lane, s.vel.Z);
        Set(_ax, lane, s.anchor.X);
        Set(_ay, lane, s.anchor.Y);
        Set(_az, lane, s.anchor.Z);
        Set(_rad, lane, s.radius);
        Set(_att, lane, s.attached ? 1 : 0);
        _laneAim[lane] = s.aim;
    }

    State Take(int lane, float invMass) => new()
    {
        pos = new Vector3(Get(_px, lane), Get(_py, lane), Get(_pz, lane)),
        vel = new Vector3(Get(_vx, lane), Get(_vy, lane), Get(_vz, lane)),
        anchor = new Vector3(Get(_ax, lane), Get(_ay, lane), Get(_az, lane)),
        aim = _laneAim[lane],
        radius = Get(_rad, lane),
        invMass = invMass,
        attached = Get(_att, lane) != 0,
    };

    /// <summary>
    /// False when a playing lane is where the vectors might not round as the one-by-one code does: its place not a
    /// finite number well inside the range of a whole number of segments.
    /// </summary>
    bool Exact(int first, int lanes)
    {
        for (int k = first; k < first + Width; k++)
        {
            if ((lanes & 1 << k) == 0) continue;
            if (!(MathF.Abs(Get(_pz, k)) < 1e6f) || !float.IsFinite(Get(_py, k)) || !float.IsFinite(Get(_hereCeiling, k)) ||
                !float.IsFinite(Get(_hereFloor, k)))
                return false;
        }
        return true;
    }

    static Vector256<float> Load(Vector256<float>[] part, int first) => part[first / Width];

    static void Store(Vector256<float> v, Vector256<float>[] part, int first) => part[first / Width] = v;

    /// <summary>One lane's value of a part.</summary>
    static float Get(Vector256<float>[] part, int lane) => part[lane / Width].GetElement(lane % Width);

    static void Set(Vector256<float>[] part, int lane, float value) =>
        part[lane / Width] = part[lane / Width].WithElement(lane % Width, value);

    /// <summary><see cref="Rule(in State)"/> for a vector of lanes, bit by lane (lane <c>first</c> is bit <c>first</c>).</summary>
    // Never precompiled (the vectors depend on the processor), so compiled fully at once rather than first plainly.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Rule(int first)
    {
        var py = Load(_py, first);
        var pz = Load(_pz, first);
        var vy = Load(_vy, first);
        var vz = Load(_vz, first);
        var zero = Vector256<float>.Zero;
        var ahead = pz + Max(zero, vz) * Vector256.Create(0.4f);
        Lookup(ahead, out var ceiling, out var floor);
        // Held: let go when flying up and forward, or near the lower of the ceilings ahead and here.
        var up = Vector256.GreaterThan(vy, zero) & Vector256.GreaterThan(vy, Vector256.Create(0.45f) * vz);
        var nearCeiling = Vector256.GreaterThan(py, Min(ceiling, Load(_hereCeiling, first)) - Vector256.Create(3f));
        var held = up | nearCeiling;
        // Flying: grab when sinking into the lower half, or heading for the higher of the floors ahead and here.
        var mid = (ceiling + floor) * Vector256.Create(0.5f);
        var sinking = Vector256.LessThan(vy, zero) & Vector256.LessThan(py, mid);
        var nearFloor = Vector256.LessThan(py + vy * Vector256.Create(0.35f), Max(floor, Load(_hereFloor, first)) + Vector256.Create(2f));
        var flying = sinking | nearFloor;
        var attached = Vector256.GreaterThan(Load(_att, first), zero);
        var rule = Vector256.ConditionalSelect(attached, held, flying);
        return (int)rule.ExtractMostSignificantBits() << first;
    }

    /// <summary><see cref="Advance(ref State)"/> (with <see cref="Constrain"/>) for a vector of lanes.</summary>
    // Never precompiled (the vectors depend on the processor), so compiled fully at once rather than first plainly.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Advance(int first)
    {
        var zero = Vector256<float>.Zero;
        var dt = Vector256.Create(Dt);
        var vx = Load(_vx, first);
        var vy = Load(_vy, first);
        var vz = Load(_vz, first);
        var rad = Load(_rad, first);
        var attached = Vector256.GreaterThan(Load(_att, first), zero);
        vy *= Vector256.Create(1f) - Vector256.Create(_dragUp) * Vector256.Abs(vy);
        var longest = Vector256.Create(_longest);
        var drawn = Max(longest, rad - Vector256.Create(_drawIn * Dt));
        rad = Vector256.ConditionalSelect(attached & Vector256.GreaterThan(rad, longest), drawn, rad);
        vy -= Vector256.Create(Gravity * Dt);
        var px = Load(_px, first) + vx * dt;
        var py = Load(_py, first) + vy * dt;
        var pz = Load(_pz, first) + vz * dt;

        // The rod: back onto the circle, and no speed along the rod. A rope only stops the body going farther.
        var ax = Load(_ax, first);
        var ay = Load(_ay, first);
        var az = Load(_az, first);
        var dx = px - ax;
        var dy = py - ay;
        var dz = pz - az;
        var len = Vector256.Sqrt(dx * dx + dy * dy + dz * dz);
        var keep = Vector256.LessThan(len, Vector256.Create(1e-4f));
        if (_slack) keep |= Vector256.LessThan(len, rad);
        var pull = attached & ~keep;
        var nx = dx / len;
        var ny = dy / len;
        var nz = dz / len;
        px = Vector256.ConditionalSelect(pull, ax + nx * rad, px);
        py = Vector256.ConditionalSelect(pull, ay + ny * rad, py);
        pz = Vector256.ConditionalSelect(pull, az + nz * rad, pz);
        var along = vx * nx + vy * ny + vz * nz;
        vx = Vector256.ConditionalSelect(pull, vx - nx * along, vx);
        vy = Vector256.ConditionalSelect(pull, vy - ny * along, vy);
        vz = Vector256.ConditionalSelect(pull, vz - nz * along, vz);

        Store(px, _px, first);
        Store(py, _py, first);
        Store(pz, _pz, first);
        Store(vx, _vx, first);
        Store(vy, _vy, first);
        Store(vz, _vz, first);
        Store(rad, _rad, first);
    }

    /// <summary>
    /// <see cref="Hits"/> for a vector of lanes, bit by lane; also which lanes reached the goal, and the ceiling and
    /// the floor where each lane now is.
    /// </summary>
    // Never precompiled (the vectors depend on the processor), so compiled fully at once rather than first plainly.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Hits(int first, out int past)
    {
        var py = Load(_py, first);
        var pz = Load(_pz, first);
        Lookup(pz, out var ceiling, out var floor);
        Store(ceiling, _hereCeiling, first);
        Store(floor, _hereFloor, first);
        var radius = Vector256.Create(_radius);
        var half = Vector256.Create(_half);
        var hit = Vector256.GreaterThan(py + radius, ceiling - half) | Vector256.LessThan(py - radius, floor + half);
        past = (int)Vector256.GreaterThanOrEqual(pz, Vector256.Create(_level!.Length)).ExtractMostSignificantBits() << first;
        return (int)hit.ExtractMostSignificantBits() << first;
    }

    /// <summary>The outline's ceiling and floor at each lane's z, as <see cref="Outline.At"/> gives them.</summary>
    // Never precompiled (the vectors depend on the processor), so compiled fully at once rather than first plainly.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Lookup(Vector256<float> z, out Vector256<float> ceiling, out Vector256<float> floor)
    {
        float[] zs = _outline.Zs, top = _outline.Top, bottom = _outline.Bottom;
        int last = zs.Length - 2;
        // Outline.Segment, lane by lane: the product with the inverse, or the division near a whole number.
        var offset = z - Vector256.Create(zs[0]);
        var q = offset * Vector256.Create(_outline.Inverse);
        var whole = Vector256.Floor(q);
        var part = q - whole;
        var near = Vector256.Abs(q) * Vector256.Create(1e-6f) + Vector256.Create(1e-6f);
        var sure = Vector256.GreaterThan(part, near) & Vector256.LessThan(part, Vector256.Create(1f) - near);
        var segment = Vector256.ConditionalSelect(sure, whole, Vector256.Floor(offset / Vector256.Create(_outline.Step)));
        // Out of the range of a whole number the conversion differs; such a lane is refused by Exact afterwards.
        var index = Vector256.ConvertToInt32(Vector256.Min(Vector256.Max(segment, Vector256.Create(-1f)), Vector256.Create((float)last)));
        var below = Vector256.LessThan(index, Vector256<int>.Zero).AsSingle();
        var beyond = Vector256.GreaterThanOrEqual(index, Vector256.Create(last)).AsSingle();
        var at = Vector256.Min(Vector256.Max(index, Vector256<int>.Zero), Vector256.Create(last - 1));
        var next = at + Vector256<int>.One;
        Vector256<float> z0, z1, top0, top1, bottom0, bottom1;
        unsafe
        {
            fixed (float* zp = zs, tp = top, bp = bottom)
            {
                z0 = Avx2.GatherVector256(zp, at, 4);
                z1 = Avx2.GatherVector256(zp, next, 4);
                top0 = Avx2.GatherVector256(tp, at, 4);
                top1 = Avx2.GatherVector256(tp, next, 4);
                bottom0 = Avx2.GatherVector256(bp, at, 4);
                bottom1 = Avx2.GatherVector256(bp, next, 4);
            }
        }
        var f = (z - z0) / (z1 - z0);
        ceiling = top0 + (top1 - top0) * f;
        floor = bottom0 + (bottom1 - bottom0) * f;
        ceiling = Vector256.ConditionalSelect(below, Vector256.Create(top[0]), Vector256.ConditionalSelect(beyond, Vector256.Create(top[last]), ceiling));
        floor = Vector256.ConditionalSelect(below, Vector256.Create(bottom[0]), Vector256.ConditionalSelect(beyond, Vector256.Create(bottom[last]), floor));
    }

    // Element by element as MathF.Max and MathF.Min: a NaN wins, and +0 is above -0.
    static Vector256<float> Max(Vector256<float> a, Vector256<float> b) => Vector256.Max(a, b);

    static Vector256<float> Min(Vector256<float> a, Vector256<float> b) => Vector256.Min(a, b);
}
