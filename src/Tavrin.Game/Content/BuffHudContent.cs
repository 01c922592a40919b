using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Content;

/// <summary>
/// The HUD's buff widgets: the dial template the HUD makes for every running buff (a ring that empties around the
/// buff's icon), the row that lines the dials up, and the faint flash over the whole screen, in the buff's colour,
/// when a pickup is collected. Built after the HUD, which it wires into.
/// </summary>
public static class BuffHudContent
{
    public const string DialName = "Buff Dial";

    private const float DialSize = 150f;
    private const float IconSize = 88f;
    private const float RingRadius = 0.44f;
    private const float RingStroke = 0.1f;
    private const float TrackAlpha = 0.16f;
    private const float DialSpacing = 28f;

    // The flash overlay rests fully transparent and draws above every other canvas.
    public static readonly Color FlashRestColor = new(1f, 1f, 1f, 0f);
    private const int FlashSortOrder = 100;

    public static void Build(Scene scene)
    {
        if (scene.FindFirst<UIControl>() is { } hud)
        {
            hud.RadialSlider = DialTemplate();
            hud.BuffTimers?.SceneObject.AddComponent<BuffTimerRow>().spacing = DialSpacing;
        }
        Flash(scene);
    }

    private static Sprite Ring(string name) =>
        new Sprite(name, Vector2.One) { Glow = 0.6f }
            .With(SpriteShape.Circle(new(0.5f, 0.5f), RingRadius, filled: false, RingStroke));

    /// <summary>A dial: the ring on the dial's own object (filled radially), the icon as its first child.</summary>
    public static SceneObject DialTemplate()
    {
        var dial = new SceneObject(DialName) { Pooled = true };
        RectTransform.Of(dial).SizeDelta = new Vector2(DialSize);
        var ring = dial.AddComponent<Image>();
        ring.Sprite = Ring("Buff Dial Ring");
        ring.Fill = ImageFill.Radial;
        ring.PointerTarget = false;
        dial.AddComponent<BuffRadialSlider>();

        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(dial.Transform, keepWorldPlacement: false);
        RectTransform.Of(icon).SizeDelta = new Vector2(IconSize);
        icon.AddComponent<Image>().PointerTarget = false;

        // A faint full ring behind the emptying one shows how much time has gone.
        var track = new SceneObject("Track");
        track.Transform.SetParent(dial.Transform, keepWorldPlacement: false);
        RectTransform.Of(track).SizeDelta = new Vector2(DialSize);
        var trackImage = track.AddComponent<Image>();
        trackImage.Sprite = Ring("Buff Dial Track");
        trackImage.Color = Color.White.WithAlpha(TrackAlpha);
        trackImage.PointerTarget = false;
        return dial;
    }

    private static void Flash(Scene scene)
    {
        var overlay = scene.CreateObject("Pickup Flash");
        overlay.AddComponent<Canvas>().SortOrder = FlashSortOrder;
        // No "SafeArea" child: the flash covers the whole screen, notch and all.
        overlay.AddComponent<CanvasHelper>();
        var image = UiKit.Fill(scene, "Flash", overlay.Transform).AddComponent<Image>();
        image.Color = FlashRestColor;
        // The flash must never catch a tap meant for the game or a button.
        image.PointerTarget = false;
        image.SceneObject.AddComponent<FlashInGame>().BuffColors = PickupContent.BuffColors;
    }
}
