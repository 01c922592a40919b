/*
 * Caches the object's RectTransform on the first frame, then OnFrame adds a small Z turn to it;
 * without one, nothing turns.
 */
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>Spins an interface element counter-clockwise at a fixed speed, in game time.</summary>
public sealed class RotateCircle : Component
{
    private RectTransform? rectComponent;

    private float rotateSpeed = 300f;

    protected override void OnFirstFrame()
    {
        rectComponent = GetComponent<RectTransform>();
    }

    protected override void OnFrame()
    {
        if (rectComponent is null)
        {
            return;
        }
        var t = rectComponent.Transform;
        // Scaling by frame time keeps the speed independent of frame rate: 300 × 0.02 s adds 6.
        t.LocalRotation = Rotations.Then(t.LocalRotation, Rotations.AboutZ(rotateSpeed * Time.DeltaTime));
    }
}
