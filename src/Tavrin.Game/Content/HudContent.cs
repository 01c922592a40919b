using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>
/// The in-game panel ("Game Menu"): the four counters along the top on a dark band (so enemies passing under
/// them never hide the numbers), the pause button, the message feed, the banner and the row where buff dials
/// appear; wired into the HUD controller.
/// </summary>
public static class HudContent
{
    public const float CounterSize = 64f;
    public const float CaptionSize = 30f;
    public const float MessageSize = 40f;
    public const float BannerSize = 96f;

    /// <summary>Where the message feed's top edge sits (a share of the screen's height from the bottom), its size and margin.</summary>
    public const float FeedTop = 0.65f;
    public const float FeedWidth = 1000f;
    public const float FeedHeight = 360f;
    public const float FeedMargin = 40f;

    /// <summary>The band behind the counters: as tall as they are, with a fainter lip below that softens its edge.</summary>
    public const float BandHeight = 170f;
    private const float BandLip = 24f;
    public static readonly Engine.Rendering.Color BandColor = new(0.005f, 0.01f, 0.035f, 0.78f);

    /// <summary>Where the pause button sits, for hosts that pause the way the player does (losing focus).</summary>
    public const string PauseButtonPath = "Canvas/SafeArea/Game Menu/Pause Button";

    /// <summary>Fills the in-game panel <paramref name="root"/> and wires it into <paramref name="hud"/>.</summary>
    public static void Build(Scene scene, Transform root, UIControl hud, Action pause)
    {
        Band(scene, root, "Counter Band", BandHeight, 0f, BandColor);
        Band(scene, root, "Counter Band Lip", BandLip, BandHeight, BandColor.WithAlpha(BandColor.A * 0.45f));

        hud.Distance = Counter(scene, root, "Distance", 0.14f, Ink);
        hud.Destroyed = Counter(scene, root, "Destroyed", 0.38f, Ink);
        hud.CoinsText = Counter(scene, root, "Coins", 0.62f, Gold);
        hud.Laser = Counter(scene, root, "Laser", 0.80f, Pink);

        var daily = Text(scene, "Daily Run Tag", root, At(0.5f, 1f), At(0f, -BandHeight - 40f), At(800f, 50f), "", CaptionSize * 1.2f, Gold);
        root.SceneObject.AddComponent<DailyRunTag>().Line = daily;

        // Escape, P and Start press it; the arrows steer the ship, so the focus never rests on it.
        var pauseButton = Button(scene, "Pause Button", root, At(1f, 1f), At(-80f, -85f), At(120f, 120f), "II", pause);
        pauseButton.Cancel = true;
        pauseButton.Navigable = false;

        // Hung from its top edge just under the top third of the field, where the enemies come in, so a busy feed
        // never hides what is about to reach the ship; as wide as the screen allows, so a mission line takes one line.
        var feed = Element(scene, "Messages", root, At(0f, FeedTop), At(FeedMargin, 0f), At(FeedWidth, FeedHeight));
        RectTransform.Of(feed).Pivot = At(0f, 1f);
        var layout = feed.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        // Each line as tall as its wrapped text; room at the top for the oldest line to rise into as it fades.
        layout.ControlChildHeight = true;
        layout.Padding = new Padding(0f, 0f, MessageTemplates.MessageRise, 0f);
        hud.messages = feed.AddComponent<Messages>();
        hud.messages.MessageText = MessageTemplates.MessageLine();

        var banner = Text(scene, "Banner", root, At(0.5f, 0.74f), At(0f, 0f), At(1040f, 160f), "", BannerSize, Cyan);
        banner.Alpha = 0f;
        MessageTemplates.AddBannerClip(banner.SceneObject);
        hud.uiMessage = banner.SceneObject;

        hud.BuffTimers = Element(scene, "Buff Timers", root, At(0.5f, 0f), At(0f, 150f), At(1000f, 180f)).Transform;
    }

    /// <summary>A strip across the whole top of the panel, <paramref name="below"/> pixels down from its top edge.</summary>
    private static void Band(Scene scene, Transform root, string name, float height, float below, Engine.Rendering.Color color)
    {
        var band = scene.CreateObject(name, root);
        var rect = RectTransform.Of(band);
        rect.AnchorMin = At(0f, 1f);
        rect.AnchorMax = At(1f, 1f);
        rect.Pivot = At(0.5f, 1f);
        rect.AnchoredPosition = At(0f, -below);
        rect.SizeDelta = At(0f, height);
        var image = band.AddComponent<Image>();
        image.Color = color;
        image.PointerTarget = false;
    }

    private static Label Counter(Scene scene, Transform root, string caption, float x, Engine.Rendering.Color color)
    {
        var box = Element(scene, caption + " Counter", root, At(x, 1f), At(0f, -85f), At(240f, 130f));
        Text(scene, "Caption", box.Transform, At(0.5f, 1f), At(0f, -20f), At(240f, 40f), caption.ToUpperInvariant(), CaptionSize, Dim);
        return Text(scene, caption, box.Transform, At(0.5f, 0f), At(0f, 45f), At(240f, 80f), "0", CounterSize, color);
    }
}
