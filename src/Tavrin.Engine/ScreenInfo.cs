using Tavrin.Engine.Mathematics;

namespace Tavrin.Engine;

/// <summary>The game view as the game sees it: size in pixels, orientation and the safe area.</summary>
public sealed class ScreenInfo
{
    private Rect? safeArea;
    private ScreenOrientation? orientation;

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public bool IsPortrait => Height >= Width;

    /// <summary>
    /// Whether the view fills the monitor. A windowed host keeps it true to its window and switches the window when
    /// the game changes it; with no window it is only a flag.
    /// </summary>
    public bool FullScreen { get; set; }

    /// <summary>
    /// The orientation the platform reports; unless set, portrait when the view is at least as tall as it is wide,
    /// else landscape-left (a desktop window has no other).
    /// </summary>
    public ScreenOrientation Orientation
    {
        get => orientation ?? (IsPortrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft);
        set => orientation = value;
    }

    /// <summary>The part of the view free of notches and rounded corners, in pixels; the whole view unless set.</summary>
    public Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set => safeArea = value;
    }

    /// <summary>Forgets a set safe area, so it follows the whole view again.</summary>
    public void ResetSafeArea() => safeArea = null;
}
