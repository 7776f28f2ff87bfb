using System.Runtime.InteropServices;
using Engine;

namespace Hall.Desktop;

/// <summary>
/// SIGINT and SIGTERM end the program the way closing its window does: the app quits at the next frame (quit
/// callbacks, preferences written), then the program ends with 130 or 143. A second signal ends it at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private int _exitCode;

    public StopSignals()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => OnSignal(c, "SIGINT", ExitCodes.Interrupted));
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => OnSignal(c, "SIGTERM", ExitCodes.Terminated));
    }

    /// <summary>The exit code of the first signal received, or null.</summary>
    public int? exitCode => Volatile.Read(ref _exitCode) is var code and not 0 ? code : null;

    /// <summary>Quits the app at once when a signal came before the world was there to hand it to.</summary>
    public void QuitIfReceived()
    {
        if (exitCode != null) App.Quit();
    }

    private void OnSignal(PosixSignalContext context, string name, int code)
    {
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _exitCode, code, 0) != 0)
        {
            Environment.Exit(code);
            return;
        }
        World.Current?.HandOver(() =>
        {
            Log.Info($"[Hall] {name}: stopping");
            App.Quit();
        });
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }
}
