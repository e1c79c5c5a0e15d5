using System.Runtime.InteropServices;
using Novaro.Runtime.Logging;

namespace Novaro.Desktop;

/// <summary>
/// Turns SIGINT (Ctrl+C) and SIGTERM (kill, timeout) into a request the frame loop answers by closing
/// cleanly at the end of the frame. A second signal, while the first is still being answered, ends the
/// process at once the way the signal does by default.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _exitCode;

    public StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>True once a signal asked the player to stop.</summary>
    public bool Requested => Volatile.Read(ref _exitCode) != 0;

    /// <summary>The exit code the signal calls for (130 for SIGINT, 143 for SIGTERM); 0 while none came.</summary>
    public int ExitCode => Volatile.Read(ref _exitCode);

    private void OnSignal(PosixSignalContext context)
    {
        int code = context.Signal == PosixSignal.SIGINT ? 130 : 143;
        if (Interlocked.CompareExchange(ref _exitCode, code, 0) != 0)
            return; // the second: not cancelled, so the signal's own default ends the process
        context.Cancel = true;
        Log.Info($"{(code == 130 ? "SIGINT" : "SIGTERM")}: closing after this frame (a second one ends the player at once).");
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
    }
}
