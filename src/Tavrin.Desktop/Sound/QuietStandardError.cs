using System.Runtime.InteropServices;

namespace Tavrin.Desktop.Sound;

/// <summary>
/// Silences the process's standard error for a moment. Opening the audio device on a Linux machine without sound
/// hardware makes the system's sound library print dozens of lines there; the game says it once in its own log.
/// Does nothing on other systems.
/// </summary>
internal sealed partial class QuietStandardError : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    private readonly int saved = -1;

    public QuietStandardError()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            Console.Error.Flush();
            var sink = Open("/dev/null", WriteOnly);
            if (sink < 0)
            {
                return;
            }
            saved = Dup(StandardError);
            if (saved >= 0)
            {
                Dup2(sink, StandardError);
            }
            Close(sink);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
    }

    public void Dispose()
    {
        if (saved < 0)
        {
            return;
        }
        Dup2(saved, StandardError);
        Close(saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
