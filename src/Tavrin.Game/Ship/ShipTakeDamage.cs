using System.Collections;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Ship;

/// <summary>
/// The ship's one life: any enemy or enemy shot destroys it, unless it is shielded (this component is switched
/// off) or invincible after a new life, when it blinks.
/// </summary>
public class ShipTakeDamage : Component
{
    private const float BlinkSeconds = 0.1f;

    private bool invincible;

    // Made once: the shield switches this component on and off many times a run.
    private Action? destroyOnRunEnd;

    public int invincibleTime;
    public SceneObject? explosion;

    /// <summary>Raised when the ship is destroyed.</summary>
    public static event Action? Death
    {
        add => WorldState.Of<Events>().Death += value;
        remove => WorldState.Of<Events>().Death -= value;
    }

    // The current world's listeners.
    private sealed class Events
    {
        public Action? Death;
    }

    protected override void OnEnabled()
    {
        GameController.GameEnd += destroyOnRunEnd ??= Destroy;
    }

    protected override void OnDisabled()
    {
        GameController.GameEnd -= destroyOnRunEnd;
    }

    protected override void OnContactBegin(Collider other)
    {
        // Contacts reach this handler even while the shield has switched it off, so it checks for itself.
        // A ship already destroyed by another contact of the same step takes no second hit.
        if (!IsActiveAndEnabled || invincible || (other.Tag != GameTags.Enemy && other.Tag != GameTags.EnemyFire))
        {
            return;
        }
        if (explosion is not null)
        {
            Instantiate(explosion, Transform.Position, Transform.Rotation);
        }
        WorldState.Of<Events>().Death?.Invoke();
        foreach (var shot in CurrentScene.FindAllWithTag(GameTags.PlayerFire))
        {
            Destroy(shot);
        }
        SceneObject.SetActive(false);
    }

    /// <summary>Brings the ship back for a new life: at its start position, buff-free, invincible for a while.</summary>
    public void GiveLife()
    {
        SceneObject.SetActive(true);
        StartRoutine(SetInvincible());
    }

    /// <summary>Takes the ship out of the scene when a run ends while it is still flying.</summary>
    public void Destroy()
    {
        SceneObject.SetActive(false);
    }

    /// <summary>Makes the ship immune for <see cref="invincibleTime"/> seconds of game time, blinking meanwhile.</summary>
    public IEnumerator SetInvincible()
    {
        invincible = true;
        StartRoutine(Flash());
        yield return Wait.ForSeconds(invincibleTime);
        invincible = false;
    }

    /// <summary>Blinks the ship every 0.1 s while it is invincible, then shows it for good.</summary>
    public IEnumerator Flash()
    {
        var sprite = GetComponent<SpriteRenderer>()!;
        while (invincible)
        {
            sprite.Enabled = !sprite.Enabled;
            yield return Wait.ForSeconds(BlinkSeconds);
        }
        sprite.Enabled = true;
    }
}
