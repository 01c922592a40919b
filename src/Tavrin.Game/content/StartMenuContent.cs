using Tavrin.Engine.Scene;
using static Tavrin.Game.UiKit;

namespace Tavrin.Game;

/// <summary>The start menu: the title over the idling ship, the hint to tap it, the way to the statistics.</summary>
public static class StartMenuContent
{
    public const string Title = "TAVRIN";
    public const string Hint = "Tap the ship to launch";

    public static Panel Build(Scene scene, MenusContent.Panels panels)
    {
        var panel = MenusContent.Panel(scene, panels, "Start Menu");
        var root = panel.Transform;
        Text(scene, "Title", root, At(0.5f, 0.8f), At(0f, 0f), At(1000f, 220f), Title, TitleSize, Cyan);
        Text(scene, "Subtitle", root, At(0.5f, 0.8f), At(0f, -150f), At(1000f, 70f), "neon run", BodySize, Blue);
        Text(scene, "Hint", root, At(0.5f, 0.24f), At(0f, 0f), At(1000f, 80f), Hint, BodySize, Ink);
        Button(scene, "Statistics Button", root, At(0.5f, 0.08f), At(0f, 0f), At(560f, 120f), "Statistics",
            () => panels.Manager.ShowMenu(panels.Statistics));
        return panel;
    }
}
