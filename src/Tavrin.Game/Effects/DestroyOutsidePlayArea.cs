using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Effects;

/// <summary>
/// Removes its object, quietly, once it is far outside the play area. Removal on leaving the view only catches
/// what was seen; a shot fired while the camera still lagged behind a fast swerve, or a fragment flung sideways
/// from above the view, is never seen and would otherwise fly on for the rest of the session, costing time every
/// frame and, for enemies, holding a place under the spawn director's limit.
/// </summary>
public class DestroyOutsidePlayArea : Component
{
    /// <summary>How far beyond the play area, in world units, an object may stray before it goes.</summary>
    public float Margin = 8f;

    // Every carrier asks the same question each frame; the camera's view is worked out once per frame.
    private static Tavrin.Engine.World? measuredWorld;
    private static long measuredFrame = -1;
    private static System.Numerics.Vector2 halfExtent;
    private static System.Numerics.Vector3 centre;

    protected override void OnAfterFrame()
    {
        if (Camera.Main() is not { } camera)
        {
            return;
        }
        if (measuredFrame != Time.FrameCount || measuredWorld != World)
        {
            measuredWorld = World;
            // The play area travels with the camera's sideways follow; measure from the camera, not the origin.
            measuredFrame = Time.FrameCount;
            centre = camera.Transform.Position;
            var extent = Bounds.Get();
            halfExtent = new System.Numerics.Vector2(extent.X - centre.X, extent.Y - centre.Y);
        }
        var position = Transform.Position;
        if (MathF.Abs(position.X - centre.X) > halfExtent.X + Margin || MathF.Abs(position.Y - centre.Y) > halfExtent.Y + Margin)
        {
            Destroy(SceneObject);
        }
    }
}
