using System.Runtime.InteropServices;
using Zolvani.Engine;

namespace Zolvani.Desktop.Hosting;

/// <summary>
/// The system asking the game to end: SIGTERM (logout, shutdown, a service manager, <c>kill</c>), SIGINT
/// (Ctrl+C) and SIGHUP (its terminal closed). The first such signal is held back and turned into a request
/// that the frame loops see after their frame, so the game quits the way closing the window does: it saves,
/// waits for the files and ends with an exit code that says whether they were written. A second signal is
/// let through and ends the process at once, for a game that cannot get out by itself.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly CancellationTokenSource requested = new();
    private readonly List<PosixSignalRegistration> registrations = new();

    /// <summary>Cancelled when a signal has asked the game to end.</summary>
    public static CancellationToken Token => requested.Token;

    public static bool Requested => requested.IsCancellationRequested;

    private QuitSignals() { }

    /// <summary>Starts listening, for as long as the returned object is not disposed.</summary>
    public static QuitSignals Listen()
    {
        var listening = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { listening.registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                EngineLog.Info($"The game cannot catch {signal} here ({ex.Message}); it ends without saving on it.");
            }
        }
        return listening;
    }

    /// <summary>Asks the frame loops to quit and save, as a signal does (a crash elsewhere than on the main thread).</summary>
    public static void Request() => requested.Cancel();

    // On a thread of its own: only the request is made here, the game is left to the main thread.
    private static void OnSignal(PosixSignalContext context)
    {
        if (requested.IsCancellationRequested) return;
        context.Cancel = true;
        EngineLog.Info($"{context.Signal} received: saving and quitting.");
        requested.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
