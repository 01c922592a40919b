using System.Runtime.InteropServices;

namespace Tavrin.Desktop;

/// <summary>
/// Asks whether a window can be opened before raylib tries: its Linux build talks to X11 and crashes the
/// process, rather than failing, when there is no display to connect to. Elsewhere there always is one.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>The X11 client library, and the variable that names the display it connects to.</summary>
    public const string X11Library = "libX11.so.6";
    public const string DisplayVariable = "DISPLAY";

    /// <summary>Null when a window can be opened; otherwise what stands in the way, for the player.</summary>
    public static string? Problem()
    {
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
            var display = OpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return $"the display '{Environment.GetEnvironmentVariable(DisplayVariable)}' cannot be reached";
            }
            CloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport(X11Library, EntryPoint = "XOpenDisplay")]
    private static partial IntPtr OpenDisplay(IntPtr name);

    [LibraryImport(X11Library, EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr display);
}
