using System.Runtime.InteropServices;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// OpenGL's glFlush, which raylib does not offer: it hands the commands issued so far to the driver, so a software
/// rasteriser's threads start on them at once instead of when the frame is shown. Where the OpenGL library cannot
/// be found it does nothing (the frame is then rasterised when it is shown, as before).
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> flush = Find();

    public static void Now()
    {
        if (flush != null)
        {
            flush();
        }
    }

    private static delegate* unmanaged<void> Find()
    {
        var names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
            {
                return (delegate* unmanaged<void>)address;
            }
        }
        return null;
    }
}
