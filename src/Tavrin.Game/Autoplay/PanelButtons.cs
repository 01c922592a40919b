using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Autoplay;

/// <summary>Where the pilot sees a button it could press on an open panel.</summary>
public static class PanelButtons
{
    /// <summary>The screen centre of the first button under <paramref name="panel"/> that takes a press, or null.</summary>
    public static Vector2? FirstCentre(SceneObject panel, ScreenInfo screen)
    {
        foreach (var button in panel.GetComponentsInChildren<Button>())
        {
            if (!button.IsInteractable() || button.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            var centre = rect.GetScreenRect().Center;
            if (centre.X >= 0f && centre.Y >= 0f && centre.X <= screen.Width && centre.Y <= screen.Height)
            {
                return centre;
            }
        }
        return null;
    }
}
