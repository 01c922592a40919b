using System.Runtime.InteropServices;

namespace Tavrin.Desktop.Window;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGHUP ask the game to quit as closing the window does: the frame loop sees
/// <see cref="Requested"/> at its next frame and leaves, and the usual quit path runs (the save, the preferences,
/// the report). A second Ctrl+C while that runs ends the process at once, as a terminal user expects. A signal that
/// the program does not take up within <see cref="Grace"/> (the frame loop is stuck, or the program is still
/// starting) is not swallowed: <see cref="Untaken"/> is called, which ends the process.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>How long a quit signal may wait for the program to take it up.</summary>
    public static readonly TimeSpan DefaultGrace = TimeSpan.FromSeconds(5);

    private readonly List<PosixSignalRegistration> registrations = new();
    private int requested;
    private int signal;
    private int takenUp;
    private Timer? watchdog;

    /// <param name="untaken">Called on a worker thread with the signal when it was not taken up in time.</param>
    public QuitSignals(Action<PosixSignal>? untaken = null, TimeSpan? grace = null)
    {
        Untaken = untaken;
        Grace = grace ?? DefaultGrace;
    }

    public TimeSpan Grace { get; }

    public Action<PosixSignal>? Untaken { get; }

    /// <summary>Listens for the three signals until disposed.</summary>
    public static QuitSignals Listen(Action<PosixSignal>? untaken = null)
    {
        var signals = new QuitSignals(untaken);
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
            if (Untaken is { } untaken)
            {
                watchdog = new Timer(_ =>
                {
                    if (Volatile.Read(ref takenUp) == 0)
                    {
                        untaken(which);
                    }
                }, null, Grace, Timeout.InfiniteTimeSpan);
            }
            return true;
        }
        return which != PosixSignal.SIGINT;
    }

    /// <summary>The program has begun to quit for the signal: the watchdog stands down.</summary>
    public void TakeUp()
    {
        Volatile.Write(ref takenUp, 1);
        watchdog?.Dispose();
    }

    /// <summary>The exit code of a process ended by <paramref name="which"/>, as the shell reports one (128 + its number).</summary>
    public static int ExitCode(PosixSignal which) => 128 + which switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    public void Dispose()
    {
        watchdog?.Dispose();
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
        registrations.Clear();
    }
}
