/*
 * Builds one canvas object that carries the HUD controller and parents the full-size game panel,
 * then hands both to HudContent.
 */
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game;

/// <summary>The interface canvas with the HUD controller and the in-game panel.</summary>
public static class MenusContent
{
    public static void Build(Scene scene)
    {
        var canvasObject = scene.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var hud = canvasObject.AddComponent<UIControl>();
        var gameMenu = UiKit.Fill(scene, "Game Menu", canvasObject.Transform);
        // The controller is looked up at each call, not at build time, so a missing one makes
        // pausing do nothing.
        HudContent.Build(scene, gameMenu.Transform, hud, () => scene.FindFirst<GameController>()?.Pause());
    }
}
