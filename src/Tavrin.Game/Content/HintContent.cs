using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>The first-run hint: two lines on the start menu between the title and the idle ship, and the same over the run's first seconds.</summary>
public static class HintContent
{
    private const float MenuHintHeight = 0.6f;
    // Under the message feed, whose first lines (the missions) come while the hint shows.
    private const float RunHintHeight = 0.5f;
    private const float LineGap = 36f;

    public static void Build(Scene scene, MenusContent.Panels panels)
    {
        var hint = panels.Canvas.AddComponent<FirstRunHint>();
        hint.MenuHint = Lines(scene, panels.StartMenu.Transform, MenuHintHeight);
        hint.RunHint = Lines(scene, panels.GameMenu.Transform, RunHintHeight);
    }

    private static CanvasGroup Lines(Scene scene, Transform panel, float height)
    {
        var box = Element(scene, "First Run Hint", panel, At(0.5f, height), At(0f, 0f), At(1000f, 2f * LineGap + 80f));
        var group = box.AddComponent<CanvasGroup>();
        group.Interactable = false;
        group.BlocksPointer = false;
        Text(scene, "Steer", box.Transform, At(0.5f, 0.5f), At(0f, LineGap), At(1000f, 64f), FirstRunHint.SteerText, BodySize, Gold);
        Text(scene, "Laser", box.Transform, At(0.5f, 0.5f), At(0f, -LineGap), At(1000f, 56f), FirstRunHint.LaserText, HudContent.CaptionSize * 1.3f, Ink);
        return group;
    }
}
