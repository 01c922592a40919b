using Tavrin.Engine.Scene;
using static Tavrin.Game.UiKit;

namespace Tavrin.Game;

/// <summary>The death menu: the finished run's three statistics against the bests, and the way back to a new run.</summary>
public static class DeathMenuContent
{
    public static Panel Build(Scene scene, MenusContent.Panels panels)
    {
        var panel = MenusContent.Panel(scene, panels, "Death Menu");
        var root = panel.Transform;
        Backdrop(scene, root, Shade);
        Text(scene, "Title", root, At(0.5f, 0.82f), At(0f, 0f), At(1000f, 180f), "GAME OVER", TitleSize * 0.65f, Pink);
        StatisticsContent.Table(scene, root, 0.68f);
        // Reloading the scene puts the ship, the panels and the start flow back as a fresh start.
        Button(scene, "Back Button", root, At(0.5f, 0.16f), At(0f, 0f), At(620f, 130f), "Play again",
            () => scene.World.LoadScene(TavrinGame.GameSceneIndex));
        return panel;
    }
}
