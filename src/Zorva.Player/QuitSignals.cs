using System.Runtime.InteropServices;

namespace Zorva.Player;

/// <summary>
/// SIGINT and SIGTERM (and Ctrl+C) ask the run to end after the current frame, so it ends its
/// world and writes its log like any other quit. A second signal is left to end the process at
/// once, for a run that no longer reaches the end of a frame.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>The shell's exit codes for a run ended by these signals (128 + the signal number).</summary>
    public const int InterruptExitCode = 130;
    public const int TerminateExitCode = 143;

    private readonly List<PosixSignalRegistration> registrations = [];
    private int requested;

    public QuitSignals()
    {
        registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, InterruptExitCode)));
        registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, TerminateExitCode)));
    }

    /// <summary>The exit code of the signal that asked to quit, or null while none has.</summary>
    public int? Requested => Volatile.Read(ref requested) is var code and not 0 ? code : null;

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
        registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context, int exitCode)
    {
        if (Interlocked.CompareExchange(ref requested, exitCode, 0) != 0)
        {
            return;
        }
        context.Cancel = true;
        Logger.Log("{0} received: ending the run.", context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM");
    }
}
