using System.Numerics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// Brings vertical layout groups and content size fitters up to date. A rebuild runs in three passes over the
/// subtree: widths top-down (groups that control their children's width), sizes bottom-up (fitters, so a list knows
/// its rows' heights), then positions top-down (groups stack their children).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Rebuilds the layout of <paramref name="root"/> and everything below it, now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        SetWidths(root);
        FitSizes(root);
        Arrange(root);
    }

    /// <summary>True when no object above <paramref name="layout"/>'s carries a live layout group or fitter.</summary>
    internal static bool IsLayoutRoot(Component layout)
    {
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
    public static float PreferredHeight(RectTransform element)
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
                    total += ChildHeight(group, child);
                    count++;
                }
            }
            return total + group.Spacing * Math.Max(0, count - 1);
        }
        if (obj.GetComponent<Label>() is { Enabled: true } label)
        {
            return label.PreferredHeightFor(element.Rect.Width);
        }
        return element.Rect.Height;
    }

    /// <summary>The width <paramref name="element"/>'s content asks for.</summary>
    public static float PreferredWidth(RectTransform element)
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
                    widest = Math.Max(widest, child.Rect.Width);
                }
            }
            return widest + group.Padding.Left + group.Padding.Right;
        }
        if (obj.GetComponent<Label>() is { Enabled: true } label)
        {
            return label.PreferredWidth;
        }
        return element.Rect.Width;
    }

    private static void SetWidths(RectTransform element)
    {
        if (Group(element.SceneObject) is { ControlChildWidth: true } group)
        {
            var width = element.Rect.Width - group.Padding.Left - group.Padding.Right;
            var children = element.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (ChildRect(children[i]) is { } child)
                {
                    var height = child.Rect.Height;
                    child.AnchorMin = new Vector2(0f, 1f);
                    child.AnchorMax = new Vector2(0f, 1f);
                    child.SizeDelta = new Vector2(width, height);
                }
            }
        }
        var all = element.Transform.Children;
        for (var i = 0; i < all.Count; i++)
        {
            if (ChildRect(all[i]) is { } child)
            {
                SetWidths(child);
            }
        }
    }

    private static void FitSizes(RectTransform element)
    {
        var children = element.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (ChildRect(children[i]) is { } child)
            {
                FitSizes(child);
            }
        }
        if (Fitter(element.SceneObject) is { } fitter)
        {
            if (fitter.HorizontalFit == FitMode.PreferredSize)
            {
                element.SetSize(0, PreferredWidth(element));
            }
            if (fitter.VerticalFit == FitMode.PreferredSize)
            {
                element.SetSize(1, PreferredHeight(element));
            }
        }
    }

    private static void Arrange(RectTransform element)
    {
        if (Group(element.SceneObject) is { } group)
        {
            var rect = element.Rect;
            var padding = group.Padding;
            var stack = PreferredHeight(element) - padding.Top - padding.Bottom;
            var free = rect.Height - padding.Top - padding.Bottom - stack;
            var vertical = (int)group.ChildAlignment / 3;
            var horizontal = (int)group.ChildAlignment % 3;
            var y = padding.Top + (free > 0f ? vertical switch { 0 => 0f, 1 => free / 2f, _ => free } : 0f);
            var inner = rect.Width - padding.Left - padding.Right;
            var children = element.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (ChildRect(children[i]) is not { } child)
                {
                    continue;
                }
                var height = ChildHeight(group, child);
                var width = group.ControlChildWidth ? inner : child.Rect.Width;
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
                child.AnchoredPosition = new Vector2(x + pivot.X * width, -(y + (1f - pivot.Y) * height));
                y += height + group.Spacing;
            }
        }
        var all = element.Transform.Children;
        for (var i = 0; i < all.Count; i++)
        {
            if (ChildRect(all[i]) is { } child)
            {
                Arrange(child);
            }
        }
    }

    private static float ChildHeight(VerticalLayoutGroup group, RectTransform child) =>
        group.ControlChildHeight ? PreferredHeight(child) : child.Rect.Height;

    /// <summary>The child's rectangle when it takes part in layout (active, alive, with a rectangle).</summary>
    private static RectTransform? ChildRect(Transform child)
    {
        var obj = child.SceneObject;
        return obj.ActiveSelf && obj.Exists ? obj.GetComponent<RectTransform>() : null;
    }

    private static VerticalLayoutGroup? Group(SceneObject obj) =>
        obj.GetComponent<VerticalLayoutGroup>() is { Enabled: true } group ? group : null;

    private static ContentSizeFitter? Fitter(SceneObject obj) =>
        obj.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter ? fitter : null;
}
