using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// Sizes its element to the preferred size of its content along the axes set to <see cref="FitMode.PreferredSize"/>:
/// a vertical layout group's stack plus padding, or a label's text; the pivot stays in place, so a list pivoted at
/// its top grows downward. Nested fitters are sized inside out.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    [Serialized] private FitMode horizontalFit;
    [Serialized] private FitMode verticalFit = FitMode.PreferredSize;

    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set => UISystem.Set(this, ref horizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set => UISystem.Set(this, ref verticalFit, value);
    }
}
