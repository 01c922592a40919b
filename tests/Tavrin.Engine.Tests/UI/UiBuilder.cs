/*
 * Builds the canvases and elements the UI tests share. Element does the placing; Box and Fill call
 * it with fixed anchors, and Button adds components to a Box. Sizes and positions are in the
 * parent's units, before any canvas scale.
 */
using System.Numerics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

/// <summary>Small helpers that put canvases and elements into a test scene.</summary>
internal static class UiBuilder
{
    public static Canvas Canvas(Engine.Scene.Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var canvas = scene.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// The position runs from the anchors to the pivot. Where the anchors coincide, sizeDelta is
    /// the size itself; where they are apart, it is added to the span between them. Without a pivot
    /// the element's centre is used.
    /// </summary>
    public static RectTransform Element(Engine.Scene.Scene scene, string name, Component parent, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = sizeDelta;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return rect;
    }

    /// <summary>A centred element of the given size.</summary>
    public static RectTransform Box(Engine.Scene.Scene scene, string name, Component parent, Vector2 size, Vector2 position = default) =>
        Element(scene, name, parent, new Vector2(0.5f), new Vector2(0.5f), position, size);

    /// <summary>An element that fills its parent.</summary>
    public static RectTransform Fill(Engine.Scene.Scene scene, string name, Component parent)
    {
        // With the anchors on opposite corners and no size added, the rectangle equals the
        // parent's and follows it when it is resized.
        var rect = Element(scene, name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rect;
    }

    public static Button Button(Engine.Scene.Scene scene, string name, Component parent, Vector2 size, Vector2 position = default)
    {
        var rect = Box(scene, name, parent, size, position);
        // The image gives the button a graphic that a hit test can find.
        rect.SceneObject.AddComponent<Image>();
        return rect.SceneObject.AddComponent<Button>();
    }
}
