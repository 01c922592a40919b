using Tavrin.Engine.Scene;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>
/// The pause panel: the game stands still behind it. Resume goes on; Restart and Quit to menu end the run as a
/// run ends (saved and counted) and begin a new one or go back to the start menu; Settings opens the settings
/// screen, whose way back leads here.
/// </summary>
public static class PauseMenuContent
{
    private const float ButtonTop = 0.5f;
    private const float ButtonStep = 150f;
    private static readonly System.Numerics.Vector2 ButtonSize = At(600f, 125f);

    public static Panel Build(Scene scene, MenusContent.Panels panels)
    {
        var panel = MenusContent.Panel(scene, panels, "Pause Menu");
        var root = panel.Transform;
        Backdrop(scene, root, Veil);
        Text(scene, "Title", root, At(0.5f, 0.68f), At(0f, 0f), At(1000f, 180f), "PAUSED", TitleSize * 0.7f, Cyan);
        Button(scene, "Resume Button", root, At(0.5f, ButtonTop), At(0f, 0f), ButtonSize, "Resume", () =>
        {
            panels.Manager.ShowMenu(panels.GameMenu);
            scene.FindFirst<GameController>()?.Resume();
        }).Cancel = true;
        Button(scene, "Restart Button", root, At(0.5f, ButtonTop), At(0f, -ButtonStep), ButtonSize, "Restart",
            () => panels.Manager.LeaveRun(again: true));
        Button(scene, "Settings Button", root, At(0.5f, ButtonTop), At(0f, -2f * ButtonStep), ButtonSize, "Settings",
            () => panels.OpenSettings(panel));
        Button(scene, "Quit Button", root, At(0.5f, ButtonTop), At(0f, -3f * ButtonStep), ButtonSize, "Quit to menu",
            () => panels.Manager.LeaveRun(again: false), Ink);
        return panel;
    }
}
