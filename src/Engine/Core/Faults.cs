namespace TunnelSwing.Engine;

/// <summary>What a runtime does with an exception thrown by a component's callback.</summary>
public enum FaultPolicy
{
    /// <summary>Log it once as an error, disable the component, and let the frame and the game go on.</summary>
    LogAndDisable,
    /// <summary>Let it escape the frame, so that a fault fails the test that met it.</summary>
    Rethrow,
}

/// <summary>Contains faults of component callbacks under the calling thread's <see cref="FaultPolicy"/>.</summary>
static class Faults
{
    /// <summary>True when faults are logged and contained rather than rethrown (an exception filter, read only on a fault).</summary>
    public static bool Contained => Runtime.CurrentOrNull is not { Faults: FaultPolicy.Rethrow };

    /// <summary>Logs a callback's fault and disables its behaviour; OnDisable runs if OnEnable had completed.</summary>
    public static void Contain(Component c, string callback, Exception e)
    {
        if (c is not Behaviour b)
        {
            // Only a behaviour can be switched off; a plain component's handler is tried again next time.
            Log(c, callback, e, "the component cannot be disabled");
            return;
        }
        Log(c, callback, e, "the component is disabled");
        b.DisableAfterFault();
    }

    /// <summary>Logs a routine's fault; the routine has ended, its behaviour stays as it is.</summary>
    public static void ContainRoutine(Behaviour owner, string routine, Exception e) =>
        Log(owner, "routine " + routine, e, "the routine ends");

    static void Log(Component c, string callback, Exception e, string outcome) =>
        Runtime.Current.Log.Write(LogLevel.Error,
            $"{c._gameObject?.name ?? "(detached)"} ({c.GetType().Name}) {callback} threw {e.GetType().Name}: {e.Message}; {outcome}");
}
