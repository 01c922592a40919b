using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Content;

/// <summary>
/// The interface canvas: the panel manager with the HUD controller and the advert controller, and under its
/// "SafeArea" child (kept clear of notches by the canvas helper) every menu panel, each built by its own screen
/// builder. The panels share one parent, so the continue offer finds "Game Menu" beside it; later panels draw over
/// earlier ones.
/// </summary>
public static class MenusContent
{
    /// <summary>The names of the panels that other components look for.</summary>
    public const string StartMenuName = "Start Menu";
    public const string GameMenuName = "Game Menu";

    /// <summary>The panels as the screen builders hand them to each other.</summary>
    public sealed class Panels
    {
        public required SceneObject Canvas { get; init; }

        /// <summary>The canvas's "SafeArea" child, the parent of every panel.</summary>
        public required SceneObject SafeArea { get; init; }
        public required PanelManager Manager { get; init; }
        public required UIControl Hud { get; init; }
        public Panel StartMenu { get; set; } = null!;
        public Panel GameMenu { get; set; } = null!;
        public Panel PauseMenu { get; set; } = null!;
        public Panel ContinueMenu { get; set; } = null!;
        public Panel DeathMenu { get; set; } = null!;
        public Panel Statistics { get; set; } = null!;
        public Panel Shop { get; set; } = null!;
        public Panel Missions { get; set; } = null!;
        public Panel Leaderboard { get; set; } = null!;

        /// <summary>Opens the settings screen; its way back leads to the panel it was opened from.</summary>
        public Action<Panel> OpenSettings { get; set; } = _ => { };
    }

    public static Panels Build(Scene scene)
    {
        var canvasObject = scene.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        canvasObject.AddComponent<CanvasHelper>();
        var panels = new Panels
        {
            Canvas = canvasObject,
            SafeArea = UiKit.Fill(scene, "SafeArea", canvasObject.Transform),
            Manager = canvasObject.AddComponent<PanelManager>(),
            Hud = canvasObject.AddComponent<UIControl>(),
        };
        var adverts = canvasObject.AddComponent<AdsController>();

        panels.StartMenu = StartMenuContent.Build(scene, panels);
        panels.GameMenu = Panel(scene, panels, GameMenuName);
        HudContent.Build(scene, panels.GameMenu.Transform, panels.Hud, () =>
        {
            scene.FindFirst<GameController>()?.Pause();
            panels.Manager.ShowMenu(panels.PauseMenu);
        });
        panels.PauseMenu = PauseMenuContent.Build(scene, panels);
        panels.ContinueMenu = ContinueMenuContent.Build(scene, panels, adverts);
        panels.DeathMenu = DeathMenuContent.Build(scene, panels);
        panels.Statistics = StatisticsContent.Build(scene, panels);
        panels.Shop = ShopContent.Build(scene, panels);
        panels.Leaderboard = LeaderboardScreenContent.Build(scene, panels);
        HintContent.Build(scene, panels);

        var manager = panels.Manager;
        manager.CurrentPanel = panels.StartMenu;
        manager.GameMenu = panels.GameMenu;
        manager.DeathMenu = panels.DeathMenu;
        manager.ContinueMenu = panels.ContinueMenu;
        adverts.continuePanel = panels.ContinueMenu.SceneObject.GetComponent<ContinuePanel>();
        var keys = canvasObject.AddComponent<GameKeys>();
        keys.Manager = manager;
        keys.PausePanel = panels.PauseMenu;
        // In the lower-left corner, clear of the menus' buttons and the run's buff dials, over every screen.
        keys.MutedNotice = UiKit.Text(scene, "Muted Notice", panels.SafeArea.Transform, UiKit.At(0f, 0f), UiKit.At(330f, 40f),
            UiKit.At(620f, 50f), GameKeys.MutedText, HudContent.CaptionSize, UiKit.Pink, Alignment.MiddleLeft);

        // The idle ship hands over to the start flow; the ship's own builder runs before this one.
        if (scene.FindWithTag(GameTags.Player) is { } ship)
        {
            var start = ship.GetComponent<StartingShip>() ?? ship.AddComponent<StartingShip>();
            start.panelManager = manager;
            panels.ContinueMenu.SceneObject.GetComponent<ContinuePanel>()!.ship = ship;
        }
        return panels;
    }

    /// <summary>A panel for a screen of its own: the dark backdrop and the title along the top.</summary>
    public static Panel TitledScreen(Scene scene, Panels panels, string name, string title)
    {
        var panel = Panel(scene, panels, name);
        var root = panel.Transform;
        UiKit.Backdrop(scene, root, UiKit.Shade);
        UiKit.Text(scene, "Title", root, UiKit.At(0.5f, 0.9f), UiKit.At(0f, 0f), UiKit.At(1000f, 160f), title, UiKit.TitleSize * 0.55f, UiKit.Cyan);
        return panel;
    }

    /// <summary>A full-screen panel under the canvas: hidden until opened, fading in when it opens.</summary>
    public static Panel Panel(Scene scene, Panels panels, string name)
    {
        var obj = UiKit.Fill(scene, name, panels.SafeArea.Transform);
        obj.AddComponent<CanvasGroup>();
        PanelAnimation.AddTo(obj);
        return obj.AddComponent<Panel>();
    }
}
