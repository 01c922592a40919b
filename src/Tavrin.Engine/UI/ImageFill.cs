namespace Tavrin.Engine.UI;

/// <summary>How much of an image is drawn.</summary>
public enum ImageFill
{
    /// <summary>The whole image.</summary>
    Whole,

    /// <summary>A pie sector starting at the top and running clockwise over <see cref="Image.FillAmount"/> of a turn.</summary>
    Radial,
}
