namespace Tavrin.Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the game view, scaled from the reference resolution to the screen.</summary>
    ScreenSpace,

    /// <summary>In the scene, placed by the canvas object's transform (a health bar over an enemy).</summary>
    WorldSpace,
}
