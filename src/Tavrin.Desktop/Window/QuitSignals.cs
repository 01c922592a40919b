using System.Runtime.InteropServices;

namespace Tavrin.Desktop;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGHUP ask the game to quit as closing the window does: the frame loop sees
/// <see cref="Requested"/> at its next frame and leaves, and the usual quit path runs (the save, the preferences,
/// the report). A second Ctrl+C while that runs ends the process at once, as a terminal user expects.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int requested;
    private int signal;

    /// <summary>Listens for the three signals until disposed.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var which in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(which, context => context.Cancel = signals.Receive(context.Signal)));
            }
            catch (PlatformNotSupportedException)
            {
                // A platform without this signal cannot send it either.
            }
        }
        return signals;
    }

    /// <summary>True once a signal asked the game to quit.</summary>
    public bool Requested => Volatile.Read(ref requested) != 0;

    /// <summary>The signal that asked, for the log line.</summary>
    public PosixSignal Signal => (PosixSignal)Volatile.Read(ref signal);

    /// <summary>
    /// Takes <paramref name="which"/> and says whether its default action (ending the process) is held back: it is
    /// for the first signal, which quits cleanly, and for any later one but a second Ctrl+C.
    /// </summary>
    public bool Receive(PosixSignal which)
    {
        if (Interlocked.Exchange(ref requested, 1) == 0)
        {
            Volatile.Write(ref signal, (int)which);
            return true;
        }
        return which != PosixSignal.SIGINT;
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
        registrations.Clear();
    }
}
