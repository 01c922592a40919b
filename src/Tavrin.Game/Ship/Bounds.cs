using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Tavrin.Game.Ship;

/// <summary>
/// The play area: the full height of the view and its full width plus half a unit beyond each side, so the
/// ship can tuck its wing past the edge. Steering, the warping enemies and the spawn director share it.
/// </summary>
public static class Bounds
{
    private const float SideMargin = 0.5f;

    /// <summary>
    /// The extent of the play area through the main camera at the moment of the call: x is the world x of the
    /// view's right edge plus half a unit, y the world y of its top edge.
    /// </summary>
    public static Vector2 Get()
    {
        var world = World.Current ?? throw new InvalidOperationException("The play area needs a running world.");
        var camera = Camera.Main() ?? throw new InvalidOperationException("The play area needs a main camera.");
        var corner = camera.ScreenToWorldPoint(new Vector3(world.Screen.Width, world.Screen.Height, 0f));
        return new Vector2(corner.X + SideMargin, corner.Y);
    }
}
