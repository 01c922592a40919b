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

    // Every carrier in a world asks the same question each frame; the camera's view is worked out once per frame.
    private sealed class View
    {
        public long MeasuredFrame = -1;
        public System.Numerics.Vector2 HalfExtent;
        public System.Numerics.Vector3 Centre;
    }

    protected override void OnAfterFrame()
    {
        if (Camera.Main() is not { } camera)
        {
            return;
        }
        var view = World.Local<View>();
        if (view.MeasuredFrame != Time.FrameCount)
        {
            // The play area travels with the camera's sideways follow; measure from the camera, not the origin.
            view.MeasuredFrame = Time.FrameCount;
            view.Centre = camera.Transform.Position;
            var extent = Bounds.Get();
            view.HalfExtent = new System.Numerics.Vector2(extent.X - view.Centre.X, extent.Y - view.Centre.Y);
        }
        var position = Transform.Position;
        var centre = view.Centre;
        var halfExtent = view.HalfExtent;
        if (MathF.Abs(position.X - centre.X) > halfExtent.X + Margin || MathF.Abs(position.Y - centre.Y) > halfExtent.Y + Margin)
        {
            Destroy(SceneObject);
        }
    }
}
