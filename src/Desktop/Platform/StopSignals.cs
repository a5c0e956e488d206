using System.Runtime.InteropServices;

namespace TunnelSwing.Desktop.Platform;

/// <summary>
/// Ctrl+C (SIGINT), a polite kill (SIGTERM) and the terminal closing (SIGHUP) become a request to save and
/// leave, which the loop reads between frames; none of them ends the process on the spot while this is alive.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] _registrations;
    volatile bool _requested;

    public StopSignals()
    {
        Action<PosixSignalContext> stop = c =>
        {
            c.Cancel = true;
            _requested = true;
        };
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, stop),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, stop),
        ];
    }

    /// <summary>True once one of the signals came.</summary>
    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
