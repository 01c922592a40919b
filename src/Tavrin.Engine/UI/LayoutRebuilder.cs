/*
 * Turns the settings of vertical groups and size fitters into anchors, sizes and positions on the
 * RectTransforms below a root, and keeps no state of its own between calls.
 * ForceRebuildLayoutImmediate runs SetWidths, FitSizes and Arrange in that order, because a
 * label's height depends on its width and stacking depends on finished heights. The preferred-size
 * methods write nothing to the rectangles, so their answers reflect whatever sizes the elements
 * hold when asked.
 */
using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// Brings vertical layout groups and content size fitters up to date. A rebuild runs in three passes over the
/// subtree: widths top-down (groups that control their children's width), sizes bottom-up (fitters, so a list knows
/// its rows' heights), then positions top-down (groups stack their children). Each pass carries the parent's
/// rectangle down, so an element's rectangle is worked out once per pass.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Rebuilds the layout of <paramref name="root"/> and everything below it, now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        SetWidths(root, root.Rect);
        FitSizes(root, root.Rect);
        // The root's rectangle is read afresh because a fitter on the root may just have resized
        // it.
        Arrange(root, root.Rect);
    }

    /// <summary>True when no object above <paramref name="layout"/>'s carries a live layout group or fitter.</summary>
    internal static bool IsLayoutRoot(Component layout)
    {
        // Starting at the parent keeps a group or fitter on the layout's own object from counting
        // against it.
        for (var t = layout.Transform.Parent; t is not null; t = t.Parent)
        {
            if (Group(t.SceneObject) is not null || Fitter(t.SceneObject) is not null)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The height <paramref name="element"/>'s content asks for.</summary>
    public static float PreferredHeight(RectTransform element) => PreferredHeight(element, element.Rect);

    /// <summary>The width <paramref name="element"/>'s content asks for.</summary>
    public static float PreferredWidth(RectTransform element) => PreferredWidth(element, element.Rect);

    private static float PreferredHeight(RectTransform element, Rect rect)
    {
        var obj = element.SceneObject;
        if (Group(obj) is { } group)
        {
            var total = group.Padding.Top + group.Padding.Bottom;
            var count = 0;
            var children = element.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (ChildRect(children[i]) is { } child)
                {
                    total += ChildHeight(group, child, child.RectIn(rect));
                    count++;
                }
            }
            // With padding of 10 above and below, three children of 50 and spacing 5, this gives
            // 20 + 150 + 10 = 180. The clamp leaves an empty group at its padding instead of
            // subtracting a gap.
            return total + group.Spacing * Math.Max(0, count - 1);
        }
        if (obj.GetComponent<Label>() is { Enabled: true } label)
        {
            return label.PreferredHeightFor(rect.Width);
        }
        return rect.Height;
    }

    private static float PreferredWidth(RectTransform element, Rect rect)
    {
        var obj = element.SceneObject;
        if (Group(obj) is { } group)
        {
            var widest = 0f;
            var children = element.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (ChildRect(children[i]) is { } child)
                {
                    // Uses the child's current width without descending further, so FitSizes must
                    // have fitted the children first.
                    widest = Math.Max(widest, child.RectIn(rect).Width);
                }
            }
            return widest + group.Padding.Left + group.Padding.Right;
        }
        if (obj.GetComponent<Label>() is { Enabled: true } label)
        {
            return label.PreferredWidth;
        }
        return rect.Width;
    }

    private static void SetWidths(RectTransform element, Rect rect)
    {
        var group = Group(element.SceneObject) is { ControlChildWidth: true } g ? g : null;
        var width = group is null ? 0f : rect.Width - group.Padding.Left - group.Padding.Right;
        var children = element.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (ChildRect(children[i]) is not { } child)
            {
                continue;
            }
            if (group is not null)
            {
                // The height is read before the anchors collapse to the parent's top-left corner,
                // since a vertically stretched child owes part of it to the anchor span. With both
                // anchors equal, SizeDelta is the whole size: a 400-wide parent with 10 padding on
                // each side gives 380.
                var height = child.RectIn(rect).Height;
                child.AnchorMin = new Vector2(0f, 1f);
                child.AnchorMax = new Vector2(0f, 1f);
                child.SizeDelta = new Vector2(width, height);
            }
            SetWidths(child, child.RectIn(rect));
        }
    }

    private static void FitSizes(RectTransform element, Rect rect)
    {
        var children = element.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (ChildRect(children[i]) is { } child)
            {
                FitSizes(child, child.RectIn(rect));
            }
        }
        if (Fitter(element.SceneObject) is not { } fitter)
        {
            return;
        }
        // SetSize subtracts the anchored span of this size: a parent 800 high, anchors 0 to 1 and
        // a preferred height of 300 store a SizeDelta.Y of -500. With no parent rectangle, zero
        // makes SizeDelta the full size.
        var parentSize = element.Parent?.Rect.Size ?? Vector2.Zero;
        if (fitter.HorizontalFit == FitMode.PreferredSize)
        {
            element.SetSize(0, PreferredWidth(element, rect), parentSize);
        }
        if (fitter.VerticalFit == FitMode.PreferredSize)
        {
            element.SetSize(1, PreferredHeight(element, rect), parentSize);
        }
    }

    private static void Arrange(RectTransform element, Rect rect)
    {
        var children = element.Transform.Children;
        if (Group(element.SceneObject) is { } group)
        {
            var padding = group.Padding;
            var stack = PreferredHeight(element, rect) - padding.Top - padding.Bottom;
            var free = rect.Height - padding.Top - padding.Bottom - stack;
            // The alignment value is read as a 3 × 3 grid, row by row: 5 gives row 1 (middle) and
            // column 2 (right).
            var vertical = (int)group.ChildAlignment / 3;
            var horizontal = (int)group.ChildAlignment % 3;
            // Measured downward from the top edge. Only positive free space is shared out, so an
            // overfull stack starts at the top padding and spills past the bottom.
            var y = padding.Top + (free > 0f ? vertical switch { 0 => 0f, 1 => free / 2f, _ => free } : 0f);
            var inner = rect.Width - padding.Left - padding.Right;
            for (var i = 0; i < children.Count; i++)
            {
                if (ChildRect(children[i]) is not { } child)
                {
                    continue;
                }
                var childRect = child.RectIn(rect);
                var height = ChildHeight(group, child, childRect);
                var width = group.ControlChildWidth ? inner : childRect.Width;
                var x = padding.Left + (group.ControlChildWidth ? 0f : horizontal switch
                {
                    0 => 0f,
                    1 => (inner - width) / 2f,
                    _ => inner - width,
                });
                var pivot = child.Pivot;
                child.AnchorMin = new Vector2(0f, 1f);
                child.AnchorMax = new Vector2(0f, 1f);
                child.SizeDelta = new Vector2(width, height);
                // The anchor is the parent's top-left corner and y points up, hence the negation.
                // A 100 by 40 child with a centred pivot at x = 10, y = 20 lands at (60, -40).
                child.AnchoredPosition = new Vector2(x + pivot.X * width, -(y + (1f - pivot.Y) * height));
                y += height + group.Spacing;
            }
        }
        // Runs with or without a group here, so nested groups are reached, and after the sizes
        // above are written, so they align within their new rectangles.
        for (var i = 0; i < children.Count; i++)
        {
            if (ChildRect(children[i]) is { } child)
            {
                Arrange(child, child.RectIn(rect));
            }
        }
    }

    /// <summary>
    /// Measuring and stacking share this, so the reserved height matches what is placed. A
    /// controlled child is measured recursively through PreferredHeight.
    /// </summary>
    private static float ChildHeight(VerticalLayoutGroup group, RectTransform child, Rect childRect) =>
        group.ControlChildHeight ? PreferredHeight(child, childRect) : childRect.Height;

    /// <summary>The child's rectangle when it takes part in layout (active, alive, with a rectangle).</summary>
    private static RectTransform? ChildRect(Transform child)
    {
        // A null makes callers skip the child with its whole subtree, so it adds neither height
        // nor a spacing gap.
        var obj = child.SceneObject;
        return obj.ActiveSelf && obj.Exists ? obj.GetComponent<RectTransform>() : null;
    }

    private static VerticalLayoutGroup? Group(SceneObject obj) =>
        obj.GetComponent<VerticalLayoutGroup>() is { Enabled: true } group ? group : null;

    private static ContentSizeFitter? Fitter(SceneObject obj) =>
        obj.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter ? fitter : null;
}
