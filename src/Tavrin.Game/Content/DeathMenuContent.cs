using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>
/// The death menu: the finished run's three statistics against the bests, a new run in one press, the way back to
/// the start menu, and the run just ended to watch again.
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
        ProofLine(scene, root, 0.33f);
        // Both reload the scene, which puts the ship, the panels and the start flow back as a fresh start; the
        // retry then launches the ship at once.
        Button(scene, "Retry Button", root, At(0.5f, 0.22f), At(0f, 0f), At(700f, 150f), "Play again", panels.Manager.Retry);
        Button(scene, "Back Button", root, At(0.5f, 0.1f), At(-WatchOffset, 0f), WatchSize, "Main menu", panels.Manager.BackToStart, Ink).Cancel = true;
        WatchButton(scene, root, At(0.5f, 0.1f), best: false);
        return panel;
    }

    /// <summary>The line that tells how the online table is taking the player's best, <paramref name="height"/> up the screen.</summary>
    public static ProofNotice ProofLine(Scene scene, Transform parent, float height, float below = 0f)
    {
        var line = Text(scene, "Proof Notice", parent, At(0.5f, height), At(0f, -below), At(960f, 110f), "", HudContent.CaptionSize, Ink);
        var notice = line.SceneObject.AddComponent<ProofNotice>();
        notice.Line = line;
        notice.PendingColor = Cyan;
        notice.KeptColor = Gold;
        notice.RefusedColor = Warning;
        return notice;
    }

    /// <summary>The size of a "Watch" button and of its neighbour in the bottom row, and how far each sits from the middle.</summary>
    public static readonly System.Numerics.Vector2 WatchSize = At(480f, 110f);

    public const float WatchOffset = 260f;

    /// <summary>
    /// A "Watch" button right of the middle at <paramref name="anchor"/>, for the run just ended or, with
    /// <paramref name="best"/>, the best run; greyed out while there is none.
    /// </summary>
    public static Button WatchButton(Scene scene, Transform parent, System.Numerics.Vector2 anchor, bool best)
    {
        WatchReplayButton? watch = null;
        var button = Button(scene, "Watch Button", parent, anchor, At(WatchOffset, 0f), WatchSize, best ? "Watch best" : "Watch", () => watch?.Watch());
        watch = button.SceneObject.AddComponent<WatchReplayButton>();
        watch.Best = best;
        return button;
    }
}
