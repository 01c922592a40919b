using System.Numerics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// Lays the buff dials out side by side, centred in the container, oldest on the left; the row closes up as
/// dials come and go.
/// </summary>
public class BuffTimerRow : Component
{
    public float spacing = 24f;

    protected override void OnChildrenChanged() => Arrange();

    public void Arrange()
    {
        var children = Transform.Children;
        var width = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                width += rect.SizeDelta.X;
                count++;
            }
        }
        var x = -0.5f * (width + spacing * Math.Max(0, count - 1));
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                var half = 0.5f * rect.SizeDelta.X;
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
                rect.AnchoredPosition = new Vector2(x + half, 0f);
                x += 2f * half + spacing;
            }
        }
    }
}
