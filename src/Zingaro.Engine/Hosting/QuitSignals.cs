using System.Runtime.InteropServices;

namespace Zingaro.Engine;

/// <summary>
/// A desktop ends a program with a signal: logging out or shutting down sends SIGTERM, Ctrl+C
/// in a terminal SIGINT, closing that terminal SIGHUP. Each one becomes an ordinary quit, so the
/// frame loop finishes its frame and the quit hooks save the player's record, as closing the
/// window does. A second signal while that quit is still running ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();

    QuitSignals() { }

    public static QuitSignals Install()
    {
        var q = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { q.registrations.Add(PosixSignalRegistration.Create(signal, q.OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // not every system has every signal; the others still count
            }
        }
        return q;
    }

    void OnSignal(PosixSignalContext context)
    {
        if (Application.QuitRequested) return; // asked twice: let the system end it
        context.Cancel = true;
        Log.Info($"application: {context.Signal} received, quitting");
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
