using System.Runtime.InteropServices;
using QiankunBag.Engine;

namespace QiankunBag.Desktop;

/// <summary>
/// A polite kill (SIGTERM from the session or a process manager, SIGINT from Ctrl+C in a terminal, SIGHUP when the
/// terminal goes) closes the game the way its window's close button does: the frame loop ends, the window's place is
/// remembered and the embedded server stops. Without this the embedded server's host takes the signal for itself and
/// the game runs on.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    private QuitSignals(World world)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    // the handler runs on a thread of its own; the world is the main thread's
                    world.MainThread.Post(() =>
                    {
                        world.Log.Info($"{context.Signal} received: closing");
                        world.Quit();
                    });
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGTERM/SIGHUP; the window's close button is the way out there
            }
        }
    }

    public static QuitSignals Listen(World world) => new(world);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
