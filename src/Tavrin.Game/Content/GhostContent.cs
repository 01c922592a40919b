using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>
/// A daily run's ghost: the day's leader's ship, drawn faint under the player's, and its line in small type under the
/// daily run's tag on the HUD. Built last, into daily runs' scenes alone.
/// </summary>
public static class GhostContent
{
    public const string GhostName = "Daily Ghost";
    public const string LineName = "Ghost Line";

    private const float Faint = 0.3f;

    public static void Build(Scene scene)
    {
        var obj = scene.CreateObject(GhostName);
        obj.Transform.LocalPosition = new System.Numerics.Vector3(0f, -1f, 0f);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = ShipContent.ShipSprite();
        renderer.Color = ShipContent.ShipColor.WithAlpha(Faint);
        renderer.SortingOrder = ShipContent.ShipSortingOrder - 2;
        renderer.Enabled = false;
        var ghost = obj.AddComponent<DailyGhost>();
        ghost.Ship = renderer;
        if (scene.FindPath("Canvas/SafeArea/Game Menu") is { } hud)
        {
            ghost.Line = Text(scene, LineName, hud.Transform, At(0.5f, 1f), At(0f, -HudContent.BandHeight - 90f), At(900f, 40f), "",
                HudContent.CaptionSize, Dim);
            ghost.Line.SceneObject.SetActive(false);
        }
    }
}
