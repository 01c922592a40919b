using Tavrin.Engine.Storage;

namespace Tavrin.Desktop.Window;

/// <summary>
/// The window's state kept in the preferences ("Window X", "Window Y", "Window Width", "Window Height",
/// "Window Full Screen"), and where the window opens: as it was left, fitted to the monitor it lands on, or
/// centred on the first monitor when the saved place is on none of them; <c>--size</c> and <c>--fullscreen</c>
/// win over what was saved, and a size asked for is shrunk to fit the monitor.
/// </summary>
public static class WindowPlacement
{
    public const string XKey = "Window X";
    public const string YKey = "Window Y";
    public const string WidthKey = "Window Width";
    public const string HeightKey = "Window Height";
    public const string FullScreenKey = "Window Full Screen";

    /// <summary>The smallest window kept: the size below which the window cannot be dragged.</summary>
    public const int MinWidth = 90;
    public const int MinHeight = 160;

    /// <summary>The saved state, or null when none was saved or what is there cannot be a window.</summary>
    public static WindowState? Load(PreferenceStore preferences)
    {
        if (!preferences.HasKey(WidthKey) || !preferences.HasKey(HeightKey))
        {
            return null;
        }
        var width = preferences.GetInt(WidthKey);
        var height = preferences.GetInt(HeightKey);
        if (width < MinWidth || height < MinHeight || width > 16384 || height > 16384)
        {
            return null;
        }
        return new WindowState(preferences.GetInt(XKey), preferences.GetInt(YKey), width, height, preferences.GetInt(FullScreenKey) != 0);
    }

    public static void Save(PreferenceStore preferences, WindowState state)
    {
        preferences.SetInt(XKey, state.X);
        preferences.SetInt(YKey, state.Y);
        preferences.SetInt(WidthKey, state.Width);
        preferences.SetInt(HeightKey, state.Height);
        preferences.SetInt(FullScreenKey, state.FullScreen ? 1 : 0);
    }

    /// <summary>
    /// Where the window opens. <paramref name="scale"/> is the monitor's content scale where screen units are
    /// pixels (2 on a high-DPI monitor), so a first window is as large to the eye as on any other monitor.
    /// </summary>
    public static WindowState Choose(WindowState? saved, IReadOnlyList<MonitorArea> monitors, int? askedWidth, int? askedHeight, bool askedFullScreen, float scale = 1f)
    {
        var first = monitors.Count > 0 ? monitors[0] : new MonitorArea(0, 0, 0, 0);
        MonitorArea? home = null;
        if (saved is { } s)
        {
            foreach (var m in monitors)
            {
                if (m.Contains(s.X + s.Width / 2, s.Y + s.Height / 2))
                {
                    home = m;
                    break;
                }
            }
        }
        var monitor = home ?? first;
        int width, height;
        if (askedWidth is { } aw && askedHeight is { } ah)
        {
            (width, height) = Fit(aw, ah, monitor);
        }
        else if (saved is { } kept)
        {
            (width, height) = Fit(kept.Width, kept.Height, monitor);
        }
        else
        {
            var (fw, fh) = ViewLayout.FirstWindowSize(null, null, monitor.Width, monitor.Height, scale);
            (width, height) = (fw, fh);
        }
        int x, y;
        if (home is { } m2 && saved is { } place)
        {
            x = Math.Clamp(place.X, m2.X, Math.Max(m2.X, m2.X + m2.Width - width));
            y = Math.Clamp(place.Y, m2.Y, Math.Max(m2.Y, m2.Y + m2.Height - height));
        }
        else
        {
            x = monitor.X + (monitor.Width - width) / 2;
            y = monitor.Y + (monitor.Height - height) / 2;
        }
        return new WindowState(x, y, width, height, askedFullScreen || saved is { FullScreen: true });
    }

    /// <summary>The size shrunk, keeping its shape, until it fits the monitor (a monitor of unknown size fits all).</summary>
    public static (int Width, int Height) Fit(int width, int height, MonitorArea monitor)
    {
        if (monitor.Width <= 0 || monitor.Height <= 0 || (width <= monitor.Width && height <= monitor.Height))
        {
            return (width, height);
        }
        var k = Math.Min(monitor.Width / (double)width, monitor.Height / (double)height);
        return (Math.Max(MinWidth, (int)(width * k)), Math.Max(MinHeight, (int)(height * k)));
    }
}
