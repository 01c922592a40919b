namespace Tavrin.Desktop.Window;

/// <summary>Where the window is and how big, in the desktop's screen units, and whether it fills its monitor.</summary>
public readonly record struct WindowState(int X, int Y, int Width, int Height, bool FullScreen);
