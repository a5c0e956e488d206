using System.Collections;

namespace TunnelSwing.Engine;

/// <summary>Handle of a running routine. `yield return null` waits one frame; <see cref="WaitForSeconds"/> waits a time.</summary>
public sealed class Coroutine
{
    readonly IEnumerator _routine;
    float _waitLeft;
    int _lastStepFrame = -1;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _routine = routine;
    }

    internal Behaviour Owner { get; }

    /// <summary>True once the routine has ended or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.ForgetCoroutine(this);
    }

    /// <summary>Runs one step unless it already stepped this frame or is still waiting.</summary>
    internal void Resume(int frame, float deltaTime)
    {
        if (IsDone || _lastStepFrame == frame) return;
        if (_waitLeft > 0)
        {
            _waitLeft -= deltaTime;
            // A little slack so that five frames of 0.1 s count as half a second despite rounding.
            if (_waitLeft > 1e-5f) return;
        }
        Step(frame);
    }

    internal void Step(int frame)
    {
        _lastStepFrame = frame;
        bool more;
        try
        {
            more = _routine.MoveNext();
        }
        catch (Exception e) when (Faults.Contained)
        {
            Faults.ContainRoutine(Owner, RoutineName(_routine), e);
            more = false;
        }
        if (!more || IsDone) { Finish(); return; }
        _waitLeft = _routine.Current is WaitForSeconds w ? w.seconds : 0f;
    }

    // An iterator method compiles to a class named "<Method>d__N"; the method is what a reader looks for.
    static string RoutineName(IEnumerator routine)
    {
        var type = routine.GetType().Name;
        int open = type.IndexOf('<'), close = type.IndexOf('>');
        return open >= 0 && close > open + 1 ? type[(open + 1)..close] : type;
    }
}

/// <summary>Suspends a routine for a number of seconds of scaled frame time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}
