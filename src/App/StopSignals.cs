using System.Runtime.InteropServices;

namespace Calendra.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end a run the way closing the window does: the loop stops at the
/// next frame, the report is written and the last line printed. The save needs nothing more,
/// since every value is written the moment it changes. A second signal of a kind ends the
/// process at once, for a run that does not get back to its loop.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile string? _received;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not on this system (SIGHUP on Windows): that signal keeps its default.
            }
        }
    }

    /// <summary>The name of the signal that asked the run to end, or null.</summary>
    public string? Received => _received;

    public bool StopRequested => _received is not null;

    private void OnSignal(PosixSignalContext context)
    {
        if (_received is not null)
            return;
        _received = context.Signal.ToString();
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
        _registrations.Clear();
    }
}
