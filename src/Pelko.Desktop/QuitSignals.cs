using System.Runtime.InteropServices;

namespace Pelko.Desktop;

/// <summary>The system asking the game to end (SIGTERM at log-out or shutdown, SIGHUP when its
/// terminal closes, SIGINT for Ctrl+C): the game then ends as when its window is closed, by its
/// own exit path, so the window's place is kept and the built-in leaderboard stops cleanly. A
/// second signal while that path runs ends the process at once, as usual.</summary>
internal static class QuitSignals
{
    private static volatile bool _requested;
    private static Action? _onQuit;
    private static readonly List<PosixSignalRegistration> _registrations = [];

    /// <summary>A signal has asked the game to end.</summary>
    public static bool Requested => _requested;

    /// <summary>Listens until <see cref="Stop"/>; <paramref name="onQuit"/> runs on the signal's
    /// thread, so it only raises a flag the frame loop reads.</summary>
    public static void Listen(Action? onQuit = null)
    {
        _onQuit = onQuit;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // This system has no such signal.
            }
        }
    }

    public static void Stop()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }

    private static void Handle(PosixSignalContext context)
    {
        if (_requested) return;
        context.Cancel = true;
        _requested = true;
        _onQuit?.Invoke();
    }
}
