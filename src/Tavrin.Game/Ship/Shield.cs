using Microsoft.Extensions.Logging;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Ship;

/// <summary>The shield around the ship: while it exists, the ship's damage handler is switched off.</summary>
public class Shield : Component
{
    /// <summary>A shield gave out while the ship flies on (not when the ship is lost or the run or game ends).</summary>
    public static event Action? Broken
    {
        add => WorldState.Of<Events>().Broken += value;
        remove => WorldState.Of<Events>().Broken -= value;
    }

    // The current world's listeners.
    private sealed class Events
    {
        public Action? Broken;
    }

    private ShipTakeDamage? sd;

    protected override void OnEnabled()
    {
        sd = GetComponentInParent<ShipTakeDamage>();
        if (sd is null)
        {
            Log.LogInformation("Shield tried to disable ShipTakeDamage component, but none was found");
            Enabled = false;
            return;
        }
        sd.Enabled = false;
    }

    protected override void OnDisabled()
    {
        if (sd is not null)
        {
            sd.Enabled = true;
            if (GameController.GameRunning && sd.SceneObject.ActiveInHierarchy && !World.IsQuitting)
            {
                WorldState.Of<Events>().Broken?.Invoke();
            }
        }
    }
}
