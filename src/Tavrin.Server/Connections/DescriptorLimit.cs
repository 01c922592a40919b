using System.Runtime.InteropServices;

namespace Tavrin.Server.Connections;

/// <summary>
/// The process's limit on open file descriptors (RLIMIT_NOFILE), which every socket counts against. On Linux and macOS
/// the soft limit is raised to the hard one at start, as servers do (the soft limit is often a low default kept for old
/// programs); elsewhere there is no such limit.
/// </summary>
public static partial class DescriptorLimit
{
    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    private const ulong Infinity = ulong.MaxValue;

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetLimit(int resource, out ResourceLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetLimit(int resource, ref ResourceLimit limit);

    private static int? Resource => OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() ? 8 : null;

    /// <summary>The soft limit now, or null where the platform has none (or it is unlimited).</summary>
    public static long? Current()
    {
        if (Resource is not { } resource || GetLimit(resource, out var limit) != 0 || limit.Current == Infinity)
        {
            return null;
        }
        return (long)Math.Min(limit.Current, long.MaxValue);
    }

    /// <summary>How many descriptors the process holds open now (0 where that cannot be told).</summary>
    public static int OpenNow()
    {
        try
        {
            return OperatingSystem.IsLinux() ? Directory.GetFiles("/proc/self/fd").Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Raises the soft limit to the hard one where it is lower; returns the soft limit as it then stands (null: none).</summary>
    public static long? RaiseToHard()
    {
        if (Resource is not { } resource || GetLimit(resource, out var limit) != 0)
        {
            return null;
        }
        if (limit.Current < limit.Maximum)
        {
            var raised = limit with { Current = limit.Maximum };
            // macOS takes no more than OPEN_MAX however high the hard limit is said to be.
            if (SetLimit(resource, ref raised) != 0 && OperatingSystem.IsMacOS())
            {
                raised.Current = Math.Min(limit.Maximum, 10_240);
                SetLimit(resource, ref raised);
            }
        }
        return Current();
    }
}
