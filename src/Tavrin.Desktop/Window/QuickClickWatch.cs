using System.Runtime.InteropServices;

namespace Tavrin.Desktop.Window;

/// <summary>
/// Catches mouse clicks whose press and release both arrive between two of the window's input polls (a quick
/// click, a trackpad's tap-to-click, a scripted click): the window library keeps only the button's state at each
/// poll, so such a click leaves no trace there. On X11 this listens to the server's raw button events on a
/// connection of its own and reports a click whose release came while the window never saw the button down.
/// Elsewhere, or when the X input extension is missing, it reports nothing and the window's own state is all.
/// </summary>
public sealed unsafe class QuickClickWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int PrimaryButton = 1;
    private const int SecondaryButton = 3;

    private readonly nint display;
    private readonly int opcode;
    private readonly Button primary = new();
    private readonly Button secondary = new();

    private QuickClickWatch(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A watch on the X display the window is on, or null where there is none to watch.</summary>
    public static QuickClickWatch? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DisplayProbe.DisplayVariable)))
        {
            return null;
        }
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
            {
                return null;
            }
            // Raw events of the master pointer need version 2.1 of the input extension (the version asked for is the
            // one the server then speaks to this connection); an older server would refuse the request below.
            var major = 2;
            var minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new QuickClickWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the raw button events that came since the last call; true for each button that was clicked while the
    /// window showed it up throughout. <paramref name="primaryDown"/> and <paramref name="secondaryDown"/> are the
    /// window's own states at its latest poll; <paramref name="mine"/> says whether the window has the focus and
    /// the pointer, so clicks on other windows do not count.
    /// </summary>
    public (bool Primary, bool Secondary) Poll(bool primaryDown, bool secondaryDown, bool mine)
    {
        primary.Clicked = false;
        secondary.Clicked = false;
        var e = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, e);
            var cookie = (Cookie*)e;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }
            var raw = (RawEvent*)cookie->Data;
            var button = raw->Detail == PrimaryButton ? primary : raw->Detail == SecondaryButton ? secondary : null;
            if (button is not null && cookie->EventType == RawButtonPress)
            {
                button.Down = true;
                button.SeenByWindow = false;
            }
            else if (button is not null && cookie->EventType == RawButtonRelease && button.Down)
            {
                button.Down = false;
                var windowDown = button == primary ? primaryDown : secondaryDown;
                button.Clicked |= mine && !button.SeenByWindow && !windowDown;
            }
            XFreeEventData(display, cookie);
        }
        primary.SeenByWindow |= primaryDown;
        secondary.SeenByWindow |= secondaryDown;
        return (primary.Clicked, secondary.Clicked);
    }

    public void Dispose() => XCloseDisplay(display);

    private sealed class Button
    {
        public bool Down;
        public bool SeenByWindow;
        public bool Clicked;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint CookieId;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [DllImport(DisplayProbe.X11Library)]
    private static extern nint XOpenDisplay(string? name);

    [DllImport(DisplayProbe.X11Library)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(DisplayProbe.X11Library)]
    private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(DisplayProbe.X11Library)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(DisplayProbe.X11Library)]
    private static extern int XFlush(nint display);

    [DllImport(DisplayProbe.X11Library)]
    private static extern int XPending(nint display);

    [DllImport(DisplayProbe.X11Library)]
    private static extern int XNextEvent(nint display, byte* e);

    [DllImport(DisplayProbe.X11Library)]
    private static extern int XGetEventData(nint display, Cookie* cookie);

    [DllImport(DisplayProbe.X11Library)]
    private static extern void XFreeEventData(nint display, Cookie* cookie);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(nint display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
