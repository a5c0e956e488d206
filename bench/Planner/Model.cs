using TunnelSwing.Game;

namespace TunnelSwing.Benchmarks.Planner;

/// <summary>A press or release in a plan, with the ones before it: the choice (of <see cref="Model.StepsPerChoice"/>
/// physics steps from the attempt's start) after which it is made.</summary>
public sealed class Press(Press? before, int choice, bool down)
{
    public readonly Press? Before = before;
    public readonly int Choice = choice;
    /// <summary>True for a press (the rope fired), false for a release.</summary>
    public readonly bool Down = down;

    /// <summary>The plan from the first press on.</summary>
    public static List<Press> InOrder(Press? last)
    {
        var list = new List<Press>();
        for (var p = last; p is not null; p = p.Before) list.Add(p);
        list.Reverse();
        return list;
    }
}

/// <summary>A play on the model: the swing's state, how many choices ago the finger last moved, and its presses.</summary>
public struct State
{
    public SwingState s;
    public int since;
    public Press? plan;

    public readonly float z => s.z;
    public readonly float y => s.y;
    public readonly float vz => s.vz;
    public readonly float vy => s.vy;
    public readonly float az => s.az;
    public readonly float ay => s.ay;
    public readonly float radius => s.radius;
    public readonly bool attached => s.attached;
    public readonly bool running => s.running;
}

/// <summary>
/// The game's own swing model (<see cref="SwingModel"/>) with a frame of one physics step, as the planner's stage runs
/// the game, and every press and release written down as the play's plan.
/// </summary>
public sealed class Model(Level level, SwingRules rules)
{
    public const int StepsPerChoice = 2;
    readonly SwingModel _swing = new(level, rules, rules.Step);

    public SwingRules Rules => rules;
    public Level Level => level;
    /// <summary>Room kept from the strips beyond the body's radius.</summary>
    public float Spare { get => _swing.Spare; set => _swing.Spare = value; }
    public SwingModel Swing => _swing;

    /// <summary>The state of the game's body read when the game is ready for the first tap.</summary>
    public State Start(Body b)
    {
        var s = _swing.FromGame(b.Z, b.Y, b.Vz, b.Vy, b.Z, b.Y, b.Z, b.Y, b.AnchorZ, b.AnchorY, b.Rope, b.Held, running: false, 0, 0, 0);
        _swing.Aim(s.z, s.y, out s.aimZ, out s.aimY);
        return new State { s = s };
    }

    /// <summary>The game's state as the model's: the body now and a step before, the finger, the aim mark.</summary>
    public State FromGame(Body now, Body before, bool running, int since, float aimZ, float aimY) => new()
    {
        // A frame of one step draws the body where it was before the step.
        s = _swing.FromGame(now.Z, now.Y, now.Vz, now.Vy, before.Z, before.Y, before.Z, before.Y, now.AnchorZ, now.AnchorY,
            now.Rope, now.Held, running, aimZ, aimY, 0),
        since = since,
    };

    /// <summary>One frame of one physics step, with a press or release after it written down at the choice given.</summary>
    public bool Step(ref State p, bool toggle = false, int choice = 0)
    {
        if (toggle) p.plan = new Press(p.plan, choice, !(p.s.attached && p.s.running));
        return _swing.Frame(ref p.s, toggle);
    }
}
