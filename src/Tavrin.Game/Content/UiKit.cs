using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Content;

/// <summary>
/// The menus' shared look and the small steps every screen builder repeats: elements placed by anchors in the
/// 1080 × 1920 reference layout, neon labels and outlined buttons on near-black.
/// </summary>
public static class UiKit
{
    public static readonly Color Cyan = Color.FromHex(0x29E7FF);
    public static readonly Color Blue = Color.FromHex(0x3B7BFF);
    public static readonly Color Ink = Color.FromHex(0xDDF6FF);
    public static readonly Color Dim = Color.FromHex(0x7F9CB8);
    public static readonly Color Gold = Color.FromHex(0xFFD447);
    public static readonly Color Pink = Color.FromHex(0xFF4FD8);
    public static readonly Color Shade = new(0.01f, 0.02f, 0.06f, 0.82f);

    /// <summary>A lighter sheet for screens over a running game (pause, continue), so the game shows through.</summary>
    public static readonly Color Veil = new(0.01f, 0.02f, 0.06f, 0.6f);
    public static readonly Color Warning = Color.FromHex(0xFF5A6E);
    public static readonly Color DisabledTint = new(0.4f, 0.4f, 0.45f, 0.4f);
    public static readonly Color ButtonFace = new(0.04f, 0.12f, 0.22f, 0.92f);

    public const float BodySize = 52f;
    public const float TitleSize = 150f;

    /// <summary>An element under <paramref name="parent"/>, anchored at one point, placed at <paramref name="position"/> from it.</summary>
    public static SceneObject Element(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Place(scene.CreateObject(name, parent), anchor, position, size);

    /// <summary>Anchors <paramref name="obj"/> at one point of its parent and places it at <paramref name="position"/> from it.</summary>
    public static SceneObject Place(SceneObject obj, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    /// <summary>An element that fills its parent.</summary>
    public static SceneObject Fill(Scene scene, string name, Transform parent)
    {
        var obj = scene.CreateObject(name, parent);
        RectTransform.Of(obj).Stretch();
        return obj;
    }

    public static Label Text(SceneObject obj, string text, float size, Color color, Alignment alignment = Alignment.MiddleCenter)
    {
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.PointerTarget = false;
        return label;
    }

    public static Label Text(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color, Alignment alignment = Alignment.MiddleCenter) =>
        Text(Element(scene, name, parent, anchor, position, size), text, fontSize, color, alignment);

    /// <summary>A translucent dark sheet behind a screen's content that catches the pointer.</summary>
    public static Image Backdrop(Scene scene, Transform parent, Color color)
    {
        var image = Fill(scene, "Backdrop", parent).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A button: a dark face with a cyan caption, calling <paramref name="onClick"/> when clicked.</summary>
    public static Button Button(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Action? onClick, Color? accent = null)
    {
        var obj = Element(scene, name, parent, anchor, position, size);
        return Dress(obj, Fill(scene, "Caption", obj.Transform), caption, BodySize, onClick, accent);
    }

    /// <summary>
    /// Makes <paramref name="obj"/> a button with its caption on <paramref name="captionHolder"/> (an element that
    /// fills it). A button that cannot be used greys out, caption and all.
    /// </summary>
    public static Button Dress(SceneObject obj, SceneObject captionHolder, string caption, float captionSize, Action? onClick, Color? accent = null)
    {
        var face = obj.AddComponent<Image>();
        face.Color = ButtonFace;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = new Color(0.7f, 1f, 1f);
        button.DisabledColor = DisabledTint;
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }
        var label = Text(captionHolder, caption, captionSize, accent ?? Cyan);
        label.PointerTarget = false;
        button.CaptionGraphic = label;
        return button;
    }

    public static Vector2 At(float x, float y) => new(x, y);
}
