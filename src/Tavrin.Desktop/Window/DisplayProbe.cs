using System.Runtime.InteropServices;

namespace Tavrin.Desktop.Window;

/// <summary>
/// Asks whether a window can be opened before raylib tries: its Linux build talks to X11 and crashes the
/// process, rather than failing, when there is no display to connect to. Elsewhere there always is one.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>The X11 client library, and the variable that names the display it connects to.</summary>
    public const string X11Library = "libX11.so.6";
    public const string DisplayVariable = "DISPLAY";

    /// <summary>
    /// Null when a window can be opened; otherwise what stands in the way, for the player. On X11 the probe's own
    /// connection to the display comes back in <paramref name="connection"/>, to be closed with <see cref="Close"/>
    /// only once the window is closed: a connection opened and closed again just before the window library opens
    /// its own makes about one start in ten crash inside the window's creation.
    /// </summary>
    public static string? Problem(out IntPtr connection)
    {
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DisplayVariable)))
        {
            return "there is no display to open a window on (DISPLAY is not set)";
        }
        try
        {
            connection = OpenDisplay(IntPtr.Zero);
            return connection == IntPtr.Zero ? $"the display '{Environment.GetEnvironmentVariable(DisplayVariable)}' cannot be reached" : null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    /// <summary>Closes a connection <see cref="Problem"/> left open; nothing for none.</summary>
    public static void Close(IntPtr connection)
    {
        if (connection != IntPtr.Zero)
        {
            CloseDisplay(connection);
        }
    }

    [LibraryImport(X11Library, EntryPoint = "XOpenDisplay")]
    private static partial IntPtr OpenDisplay(IntPtr name);

    [LibraryImport(X11Library, EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr display);
}
