using System.Runtime.InteropServices;
using Rimbo.Engine.Platform;

namespace Rimbo.App;

/// <summary>
/// A desktop ends its programs with SIGTERM when the session logs out or shuts down, a terminal
/// with SIGINT (Ctrl+C) or SIGHUP (closed): each of them becomes the game's own quit, run on the
/// main thread, so the window's place is kept and every screen takes its leave as on the close
/// button. A second signal while that quit is under way ends the process at once, as usual.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    private QuitSignals(Action quit)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref _received) > 1) return; // the second one is not held back
                context.Cancel = true;
                Log.Info($"{context.Signal} received: quitting");
                quit();
            }));
        }
    }

    /// <summary>Turns the quit signals into <paramref name="quit"/> (which must be safe to call from any thread) until disposed.</summary>
    public static QuitSignals Install(Action quit) => new(quit);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
