using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// Stacks the active children that have rectangles from the top down, in sibling order, inside the padding and
/// <see cref="Spacing"/> apart. Each child is anchored to the group's upper-left corner; with
/// <see cref="ControlChildWidth"/> it is as wide as the group inside the padding, otherwise it keeps its width and is
/// placed by the horizontal part of <see cref="ChildAlignment"/>; with <see cref="ControlChildHeight"/> it takes its
/// preferred height (a label's text height), otherwise it keeps its height. When the stack is shorter than the group,
/// the vertical part of the alignment places it. Children's animated offsets are left alone.
/// Rebuilt by the interface system after anything it depends on changed, and by <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    [Serialized] private Padding padding;
    [Serialized] private float spacing;
    [Serialized] private Alignment childAlignment = Alignment.UpperLeft;
    [Serialized] private bool controlChildWidth = true;
    [Serialized] private bool controlChildHeight;

    public Padding Padding
    {
        get => padding;
        set => UISystem.Set(this, ref padding, value);
    }

    public float Spacing
    {
        get => spacing;
        set => UISystem.Set(this, ref spacing, value);
    }

    public Alignment ChildAlignment
    {
        get => childAlignment;
        set => UISystem.Set(this, ref childAlignment, value);
    }

    public bool ControlChildWidth
    {
        get => controlChildWidth;
        set => UISystem.Set(this, ref controlChildWidth, value);
    }

    public bool ControlChildHeight
    {
        get => controlChildHeight;
        set => UISystem.Set(this, ref controlChildHeight, value);
    }
}
