using Tavrin.Engine.Scene;
using static Tavrin.Game.UiKit;

namespace Tavrin.Game;

/// <summary>
/// The death menu: the finished run's three statistics against the bests, a new run in one press, and the way
/// back to the start menu.
/// </summary>
public static class DeathMenuContent
{
    public static Panel Build(Scene scene, MenusContent.Panels panels)
    {
        var panel = MenusContent.Panel(scene, panels, "Death Menu");
        var root = panel.Transform;
        Backdrop(scene, root, Shade);
        Text(scene, "Title", root, At(0.5f, 0.82f), At(0f, 0f), At(1000f, 180f), "GAME OVER", TitleSize * 0.65f, Pink);
        StatisticsContent.Table(scene, root, 0.68f);
        // Both reload the scene, which puts the ship, the panels and the start flow back as a fresh start; the
        // retry then launches the ship at once.
        Button(scene, "Retry Button", root, At(0.5f, 0.22f), At(0f, 0f), At(700f, 150f), "Play again", panels.Manager.Retry);
        Button(scene, "Back Button", root, At(0.5f, 0.1f), At(0f, 0f), At(520f, 110f), "Main menu", panels.Manager.BackToStart, Dim).Cancel = true;
        return panel;
    }
}
