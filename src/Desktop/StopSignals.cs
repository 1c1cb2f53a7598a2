using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Ctrl+C, SIGTERM (logout, plain kill) and SIGHUP (terminal closed) ask the run to stop, so it reaches the
/// quit moment, saves, and exits 0. A second signal while the first is being served ends the process at
/// once, for a run that no longer responds.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private static readonly PosixSignal[] Signals = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP];

    private readonly List<PosixSignalRegistration> _registrations = new();

    private StopSignals()
    {
    }

    public static StopSignals Register(CancellationTokenSource cancel)
    {
        var signals = new StopSignals();
        foreach (var signal in Signals)
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (cancel.IsCancellationRequested) return;
                    context.Cancel = true;
                    cancel.Cancel();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // This system does not deliver that signal to programs.
            }
        }
        return signals;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
