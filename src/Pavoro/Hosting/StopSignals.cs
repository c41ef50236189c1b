using System.Runtime.InteropServices;

namespace Pavoro.Hosting;

/// <summary>
/// Ctrl+C and SIGTERM (kill, timeout, a service manager) end a run as closing the window does: the loop stops after
/// its frame, so the scene unloads, the exit files are written and the local services stop. A second signal while
/// the run is ending ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly Action _stop;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    /// <param name="stop">Asks the loop to stop; called on the signal's thread.</param>
    public StopSignals(Action stop)
    {
        _stop = stop ?? throw new ArgumentNullException(nameof(stop));
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>Cancelled once a stop signal has come; the headless loop's waits end with it.</summary>
    public CancellationToken Token => _cancel.Token;

    /// <summary>The signal that asked the run to stop, if one did.</summary>
    public PosixSignal? Received { get; private set; }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _cancel.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            // Not cancelled: the runtime's own handling ends the process.
            return;
        }

        context.Cancel = true;
        Received = context.Signal;
        _stop();
        _cancel.Cancel();
    }
}
