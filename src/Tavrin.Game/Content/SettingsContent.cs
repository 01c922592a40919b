using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>
/// The settings screen: the music and effects levels on two sliders, the comfort settings (shake and flash
/// strength on two more, and the reduced-motion switch), the full-screen switch, the button that deletes all progress after asking once
/// more, the online section's button and the way back. A gear in the start menu's top-left corner, across from the coins, opens it, and so does
/// the pause menu. The level sliders are bound to the level control once the sound is built (<see cref="BindLevels"/>).
/// </summary>
public static class SettingsContent
{
    public const string PanelName = "Settings";
    public const string MusicSliderName = "Music Slider";
    public const string EffectsSliderName = "Effects Slider";
    public const string ShakeSliderName = "Shake Slider";
    public const string FlashSliderName = "Flash Slider";
    public const string ReducedMotionName = "Reduced Motion Button";
    public const string FullScreenButtonName = "Full Screen Button";
    public const string OnlineButtonName = "Online Button";

    // Levels stay above 0, which the mixer would hear as minus infinity decibels; this floor is -80 dB.
    public const float LowestLevel = 0.0001f;

    private const float GearButtonSize = 130f;
    private static readonly Vector2 GearButtonPlace = At(100f, -85f);
    private const int GearTeeth = 8;
    private const float GearOuter = 0.47f;
    private const float GearInner = 0.36f;
    private const float GearHub = 0.14f;
    private const float GearStroke = 0.075f;

    private const float SliderWidth = 820f;
    private const float TrackHeight = 34f;
    private const float SliderHeight = 110f;
    private const float HandleWidth = 46f;
    private const float HandleHeight = 96f;
    private const float Outline = 4f;
    private const float MusicTop = 0.8f;
    private const float EffectsTop = 0.69f;
    private const float ShakeTop = 0.58f;
    private const float FlashTop = 0.47f;
    private const float ReducedMotionTop = 0.362f;
    private const float FullScreenTop = 0.297f;
    private const float DeleteTop = 0.215f;
    private const float BottomStep = 240f;

    private static readonly Color TrackEdge = new(0.16f, 0.55f, 0.75f, 0.9f);
    private static readonly Color TrackFace = new(0.02f, 0.06f, 0.13f, 0.95f);
    private static readonly Color DangerFace = new(0.24f, 0.03f, 0.16f, 0.95f);

    public static Panel Build(Scene scene, MenusContent.Panels panels)
    {
        var panel = MenusContent.TitledScreen(scene, panels, PanelName, "SETTINGS");
        var root = panel.Transform;
        Level(scene, root, MusicSliderName, "Music", "Music", MusicTop, LowestLevel);
        Level(scene, root, EffectsSliderName, "Effects", "SFX", EffectsTop, LowestLevel);
        var comfort = panels.Canvas.AddComponent<ComfortSettings>();
        Level(scene, root, ShakeSliderName, "Screen shake", ComfortSettings.ShakeKey, ShakeTop, 0f)
            .OnValueChanged.AddListener(comfort.SetShakeStrength);
        Level(scene, root, FlashSliderName, "Flash", ComfortSettings.FlashKey, FlashTop, 0f)
            .OnValueChanged.AddListener(comfort.SetFlashStrength);
        ReducedMotion(scene, root, comfort);
        FullScreenButton(scene, root);
        DeleteButton(scene, root);
        // The start menu's gear or the pause menu opens the screen; Back returns there.
        var openedFrom = panels.StartMenu;
        panels.OpenSettings = from =>
        {
            openedFrom = from;
            panels.Manager.ShowMenu(panel);
        };
        Button(scene, "Back Button", root, At(0.5f, 0.08f), At(BottomStep, 0f), At(440f, 120f), "Back",
            () => panels.Manager.ShowMenu(openedFrom)).Cancel = true;
        // The online section has a screen of its own, opened beside the way back.
        var online = OnlineSettingsContent.Build(scene, panels, () => panels.Manager.ShowMenu(panel));
        Button(scene, OnlineButtonName, root, At(0.5f, 0.08f), At(-BottomStep, 0f), At(440f, 120f), "Online",
            () => panels.Manager.ShowMenu(online));

        GearButton(scene, panels.StartMenu.Transform, () => panels.OpenSettings(panels.StartMenu));
        var first = panels.Canvas.AddComponent<FirstScreen>();
        first.Manager = panels.Manager;
        first.Settings = panel;
        first.Leaderboard = panels.Leaderboard;
        first.Statistics = panels.Statistics;
        first.Online = online;
        return panel;
    }

    /// <summary>Binds the sliders to the level control on the music manager; called once the sound is built.</summary>
    public static void BindLevels(Scene scene, Panel settings)
    {
        var levels = scene.FindRoot("Music Manager")!.GetComponent<MixerControl>()!;
        SliderAt(settings, MusicSliderName).OnValueChanged.AddListener(levels.SetMusicLevel);
        SliderAt(settings, EffectsSliderName).OnValueChanged.AddListener(levels.SetSFXLevel);
    }

    private static Slider SliderAt(Panel settings, string name) =>
        settings.Transform.Find(name)!.SceneObject.GetComponent<Slider>()!;

    /// <summary>A caption over a slider that shows the level stored under <paramref name="key"/>.</summary>
    private static Slider Level(Scene scene, Transform root, string name, string caption, string key, float top, float lowest)
    {
        Text(scene, caption + " Caption", root, At(0.5f, top), At(0f, 0f), At(SliderWidth, 70f), caption, BodySize, Ink, Alignment.MiddleLeft);
        var percent = Text(scene, caption + " Level", root, At(0.5f, top), At(0f, 0f), At(SliderWidth, 70f), "", BodySize, Cyan, Alignment.MiddleRight);
        // The whole strip takes the pointer, reaching a little past the track's ends so each end is easy to hit
        // (a press beyond an end sets that end's level).
        var obj = Element(scene, name, root, At(0.5f, top), At(0f, -95f), At(SliderWidth + 2f * HandleWidth, SliderHeight));
        obj.AddComponent<Image>().Color = Color.Clear;

        var track = Element(scene, "Track", obj.Transform, At(0.5f, 0.5f), At(0f, 0f), At(SliderWidth, TrackHeight));
        track.AddComponent<Image>().Color = TrackEdge;
        var face = Fill(scene, "Face", track.Transform);
        RectTransform.Of(face).SizeDelta = At(-2f * Outline, -2f * Outline);
        face.AddComponent<Image>().Color = TrackFace;
        var fill = Fill(scene, "Fill", face.Transform);
        fill.AddComponent<Image>().Color = Cyan;

        var handle = Element(scene, "Handle", track.Transform, At(1f, 0.5f), At(0f, 0f), At(HandleWidth, HandleHeight));
        handle.AddComponent<Image>().Color = Cyan;
        var core = Fill(scene, "Core", handle.Transform);
        RectTransform.Of(core).SizeDelta = At(-2f * Outline, -2f * Outline);
        core.AddComponent<Image>().Color = Ink;

        var slider = obj.AddComponent<Slider>();
        slider.FillRect = RectTransform.Of(fill);
        slider.HandleRect = RectTransform.Of(handle);
        slider.MinValue = lowest;
        // Built at the default level, so opening the screen with nothing stored stores nothing.
        slider.Value = 1f;
        var readout = obj.AddComponent<LevelReadout>();
        readout.Readout = percent;
        readout.Show(slider.Value);
        slider.OnValueChanged.AddListener(readout.Show);
        obj.AddComponent<SetSliderToPref>().PlayerPrefName = key;
        return slider;
    }

    private static void ReducedMotion(Scene scene, Transform root, ComfortSettings comfort)
    {
        var button = Button(scene, ReducedMotionName, root, At(0.5f, ReducedMotionTop), At(0f, 0f), At(SliderWidth, 110f), "", null);
        var toggle = button.SceneObject.AddComponent<ReducedMotionButton>();
        toggle.Comfort = comfort;
        toggle.Caption = button.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Label>();
        button.OnClick.AddListener(toggle.Press);
    }

    private static void FullScreenButton(Scene scene, Transform root)
    {
        var button = Button(scene, FullScreenButtonName, root, At(0.5f, FullScreenTop), At(0f, 0f), At(SliderWidth, 110f), "", null);
        var toggle = button.SceneObject.AddComponent<FullScreenSwitch>();
        toggle.Caption = button.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Label>();
        button.OnClick.AddListener(toggle.Switch);
    }

    private static void DeleteButton(Scene scene, Transform root)
    {
        var button = Button(scene, "Delete Button", root, At(0.5f, DeleteTop), At(0f, 0f), At(SliderWidth, 130f), "", null, Pink);
        button.TargetGraphic!.Color = DangerFace;
        var obj = button.SceneObject;
        var notice = Text(scene, "Notice", root, At(0.5f, DeleteTop), At(0f, -120f), At(SliderWidth, 70f), "", BodySize, Gold);
        var confirm = obj.AddComponent<DeleteEverythingButton>();
        confirm.Wiper = obj.AddComponent<DeleteEverything>();
        confirm.Caption = obj.Transform.Find("Caption")!.SceneObject.GetComponent<Label>();
        confirm.Notice = notice;
        confirm.IdleColor = Pink;
        confirm.ConfirmColor = Gold;
        button.OnClick.AddListener(confirm.Press);
    }

    /// <summary>A square button in the top-left corner with a gear outline drawn over its face.</summary>
    private static void GearButton(Scene scene, Transform startMenu, Action open)
    {
        var button = Button(scene, "Settings Button", startMenu, At(0f, 1f), GearButtonPlace, At(GearButtonSize, GearButtonSize), "", open);
        var icon = Fill(scene, "Gear", button.SceneObject.Transform);
        RectTransform.Of(icon).SizeDelta = At(-28f, -28f);
        var image = icon.AddComponent<Image>();
        image.Sprite = Gear();
        image.Color = Cyan;
        image.PointerTarget = false;
    }

    private static Sprite Gear()
    {
        var points = new Vector2[GearTeeth * 4];
        var step = MathF.Tau / GearTeeth;
        for (var i = 0; i < GearTeeth; i++)
        {
            var a = i * step;
            // Each tooth: up its leading flank, across its flat top, down its trailing flank.
            points[i * 4] = Polar(a - step * 0.3f, GearInner);
            points[i * 4 + 1] = Polar(a - step * 0.18f, GearOuter);
            points[i * 4 + 2] = Polar(a + step * 0.18f, GearOuter);
            points[i * 4 + 3] = Polar(a + step * 0.3f, GearInner);
        }
        return new Sprite("Gear", Vector2.One) { Glow = 0.6f }
            .With(SpriteShape.Polygon(false, GearStroke, points))
            .With(SpriteShape.Circle(new(0.5f, 0.5f), GearHub, filled: false, GearStroke));
    }

    private static Vector2 Polar(float angle, float radius) =>
        new(0.5f + radius * PlayMath.Cos(angle), 0.5f + radius * PlayMath.Sin(angle));
}
