namespace Tavrin.Engine;

/// <summary>Which way up the device holds the game view.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}
