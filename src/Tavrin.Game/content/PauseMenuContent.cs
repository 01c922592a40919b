/*
 * Builds the pause panel on the shared panel helper: a backdrop, a title and one button whose
 * handler leads back into the game.
 */
using Tavrin.Engine.Scene;
using static Tavrin.Game.UiKit;

namespace Tavrin.Game;

/// <summary>The pause panel: the game stands still behind it until Resume.</summary>
public static class PauseMenuContent
{
    public static Panel Build(Scene scene, MenusContent.Panels panels)
    {
        var panel = MenusContent.Panel(scene, panels, "Pause Menu");
        var root = panel.Transform;
        Backdrop(scene, root, Veil);
        Text(scene, "Title", root, At(0.5f, 0.62f), At(0f, 0f), At(1000f, 180f), "PAUSED", TitleSize * 0.7f, Cyan);
        // The game panel is shown first and the controller resumed after it; with no controller in
        // the scene, only the panel changes.
        Button(scene, "Resume Button", root, At(0.5f, 0.45f), At(0f, 0f), At(560f, 130f), "Resume", () =>
        {
            panels.Manager.ShowMenu(panels.GameMenu);
            scene.FindFirst<GameController>()?.Resume();
        });
        return panel;
    }
}
