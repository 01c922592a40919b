namespace Tavrin.Engine.UI;

/// <summary>How a content size fitter sizes one axis of its element.</summary>
public enum FitMode
{
    /// <summary>The axis keeps the size its anchors and size delta give.</summary>
    Unconstrained,

    /// <summary>The axis takes the content's preferred size (a layout group's children, a label's text).</summary>
    PreferredSize,
}
