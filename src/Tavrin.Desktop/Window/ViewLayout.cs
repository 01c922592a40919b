namespace Tavrin.Desktop.Window;

/// <summary>
/// Where the portrait game view sits in the window: the largest 9:16 rectangle of whole pixels that fits the
/// framebuffer, centred, with black bars on the other sides.
/// </summary>
public readonly record struct ViewLayout(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;

    public const int AspectHeight = 16;

    /// <summary>Fits the view into a framebuffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static ViewLayout Fit(int width, int height)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        int w, h;
        if ((long)width * AspectHeight <= (long)height * AspectWidth)
        {
            w = width;
            h = (int)Math.Round(width * (double)AspectHeight / AspectWidth);
        }
        else
        {
            h = height;
            w = (int)Math.Round(height * (double)AspectWidth / AspectHeight);
        }
        w = Math.Clamp(w, 1, width);
        h = Math.Clamp(h, 1, height);
        return new ViewLayout((width - w) / 2, (height - h) / 2, w, h);
    }

    /// <summary>
    /// The first window size: the asked size, or 540 × 960 (times <paramref name="scale"/>, the monitor's content
    /// scale where screen units are pixels) shrunk to fit a monitor of the given size with room left for the
    /// desktop's panels and the window frame.
    /// </summary>
    public static (int Width, int Height) FirstWindowSize(int? askedWidth, int? askedHeight, int monitorWidth, int monitorHeight, float scale = 1f)
    {
        if (askedWidth is { } aw && askedHeight is { } ah)
        {
            return (aw, ah);
        }
        var k = float.IsFinite(scale) ? Math.Clamp(scale, 1f, 4f) : 1f;
        var defaultWidth = (int)MathF.Round(540 * k);
        var defaultHeight = (int)MathF.Round(960 * k);
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return (defaultWidth, defaultHeight);
        }
        var shrink = Math.Min(1.0, Math.Min(monitorWidth * 0.95 / defaultWidth, monitorHeight * 0.94 / defaultHeight));
        var h = (int)(defaultHeight * shrink);
        return (h * AspectWidth / AspectHeight, h);
    }

    /// <summary>Turns a framebuffer position (y down from the top) into game-view pixels with (0, 0) at the lower-left.</summary>
    public System.Numerics.Vector2 ToView(float framebufferX, float framebufferY) =>
        new(framebufferX - X, Y + Height - framebufferY);
}
