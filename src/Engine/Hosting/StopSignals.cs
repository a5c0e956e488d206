using System.Runtime.InteropServices;

namespace TunnelSwing.Engine.Hosting;

/// <summary>
/// Ctrl+C (SIGINT), a polite kill (SIGTERM) and the terminal closing (SIGHUP) become a request to save and
/// leave, which a host's loop reads between frames; none of them ends the process on the spot while this is alive.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] _registrations;
    volatile int _received;

    public StopSignals()
    {
        Action<PosixSignalContext> stop = c =>
        {
            c.Cancel = true;
            _received = c.Signal switch
            {
                PosixSignal.SIGHUP => 1,
                PosixSignal.SIGINT => 2,
                _ => 15,
            };
        };
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, stop),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, stop),
        ];
    }

    /// <summary>True once one of the signals came.</summary>
    public bool Requested => _received != 0;

    /// <summary>The number of the last signal that came (1 SIGHUP, 2 SIGINT, 15 SIGTERM), 0 before any; a shell
    /// reports a run it stopped as 128 plus this.</summary>
    public int Number => _received;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
