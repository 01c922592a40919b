using Tavrin.Engine.Scene;

namespace Tavrin.Game;

/// <summary>
/// A buff's countdown dial on the HUD: a ring that empties as the buff runs out, around the buff's icon. It
/// removes itself when the buff ends, when the ship is destroyed and when the run is over.
/// </summary>
public class BuffRadialSlider : Component
{
    /// <summary>Where the buff icons live; the buff's name is appended.</summary>
    public const string IconPath = "Buff_NoGlow/";

    public string buff = "";

    private float angle;

    protected override void OnEnabled() => ShipTakeDamage.Death += Destroy;

    protected override void OnDisabled() => ShipTakeDamage.Death -= Destroy;

    /// <summary>Shows <paramref name="amount"/> of the buff left (1 full, 0 over); at 0 or less the dial goes.</summary>
    public void UpdateAngle(float amount)
    {
        angle = amount;
        if (angle <= 0f || !GameController.GameRunning)
        {
            Destroy();
        }
    }

    public void Destroy() => Destroy(SceneObject);
}
