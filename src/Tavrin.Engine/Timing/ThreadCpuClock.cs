using System.Runtime.InteropServices;

namespace Tavrin.Engine.Timing;

/// <summary>
/// The processor time the calling thread has used, so a frame's cost can be read apart from the time the thread
/// waited for a core on a busy machine (which a wall clock counts as the frame's own). Read on Linux through
/// <c>clock_gettime</c> and on Windows through <c>GetThreadTimes</c>; elsewhere <see cref="Available"/> is false.
/// </summary>
public static class ThreadCpuClock
{
    private const int ClockThreadCpuTime = 3;

    private static readonly bool available = Probe();

    /// <summary>True when the platform tells a thread's processor time.</summary>
    public static bool Available => available;

    /// <summary>The calling thread's processor time so far, in seconds; 0 when <see cref="Available"/> is false.</summary>
    public static double Seconds()
    {
        if (!available)
        {
            return 0;
        }
        return OperatingSystem.IsWindows() ? WindowsSeconds() : LinuxSeconds();
    }

    private static bool Probe()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                return clock_gettime(ClockThreadCpuTime, out _) == 0;
            }
            if (OperatingSystem.IsWindows())
            {
                return GetThreadTimes(GetCurrentThread(), out _, out _, out _, out _);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return false;
    }

    private static double LinuxSeconds() =>
        clock_gettime(ClockThreadCpuTime, out var time) == 0 ? time.Seconds + time.Nanoseconds * 1e-9 : 0;

    private static double WindowsSeconds() =>
        GetThreadTimes(GetCurrentThread(), out _, out _, out var kernel, out var user) ? (kernel + user) * 1e-7 : 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [DllImport("kernel32")]
    private static extern nint GetCurrentThread();

    [DllImport("kernel32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetThreadTimes(nint thread, out long creation, out long exit, out long kernel, out long user);
}
