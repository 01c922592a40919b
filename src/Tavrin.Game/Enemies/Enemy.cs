using System.Numerics;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Enemies;

/// <summary>
/// Hit points, hit flash, health bar and death of every enemy, asteroid and fragment. A kill is announced through
/// <see cref="Death"/> exactly once and leaves a burst in the enemy's colour; touching the ship or drifting out of
/// view removes the enemy quietly. Every enemy keeps the spawn director's live count.
/// </summary>
public class Enemy : Component
{
    public delegate void DeathDelegate(string name, Vector3 transform);

    /// <summary>An enemy's hit points ran out: its object name and where it died (in the current world).</summary>
    public static event DeathDelegate? Death
    {
        add => WorldState.Of<Events>().Death += value;
        remove => WorldState.Of<Events>().Death -= value;
    }

    private sealed class Events
    {
        public DeathDelegate? Death;
    }

    /// <summary>The health bar's object name, and where its template is found among the resources.</summary>
    public const string HealthBarName = "Health Bar";
    public const string HealthBarPath = "Enemies/" + HealthBarName;
    private const string HealthBarCopyName = HealthBarName + SceneObject.CopySuffix;
    private const float FlashAmount = 0.75f;
    private const float FlashSeconds = 0.075f;

    public int Health;
    public bool ShowHeathBar;
    public SceneObject? DestroyEffect;
    public bool DestroyOnInvisible = true;

    private Canvas? healthBar;
    private Slider? healthBarSlider;
    private Renderer? rend;
    private bool collided;

    // Made once for this enemy and kept when it is made into another.
    [KeptOnReuse]
    private Action? endFlash;

    protected override void OnCreated()
    {
        SpawnController.EnemiesRemaining++;
        rend = GetComponent<Renderer>();
        // A copy made from a live enemy in the middle of its hit flash takes the flashed value with it, and no
        // flash of its own would ever clear it: every enemy starts unflashed.
        if (rend is not null && rend.GetFloat(Renderer.FlashAmountProperty) != 0f)
        {
            rend.SetFloat(Renderer.FlashAmountProperty, 0f);
        }
    }

    protected override void OnDestroyed()
    {
        SpawnController.EnemiesRemaining--;
    }

    protected override void OnBecameInvisible()
    {
        if (DestroyOnInvisible)
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnContactBegin(Collider other)
    {
        switch (other.Tag)
        {
            case GameTags.Player:
                // The ship's own damage handler deals with the ship; a rammer is no kill and drops nothing.
                Destroy(SceneObject);
                break;
            case GameTags.PlayerFire when rend is { IsVisible: true }:
                // Bullets cannot pick off enemies still waiting above the view.
                DecreaseHealth();
                break;
        }
    }

    /// <summary>Takes one hit point off; the last one raises <see cref="Death"/>, leaves the burst and removes the enemy.</summary>
    public void DecreaseHealth()
    {
        Health--;
        if (Transform.Find(HealthBarCopyName) is null && ShowHeathBar)
        {
            AttachHealthBar();
        }
        Flash();
        if (healthBar is not null && healthBarSlider is not null)
        {
            healthBarSlider.Value = Health;
        }
        if (Health > 0 || collided)
        {
            return;
        }
        collided = true;
        var position = Transform.Position;
        World.Local<Events>().Death?.Invoke(SceneObject.Name, position);
        // The burst and its push on the grid are only seen, so they are not made while nothing is drawn.
        if (DestroyEffect is not null && World.DrawsVisuals)
        {
            var effect = Instantiate(DestroyEffect, position, Transform.Rotation);
            var particles = effect.GetComponent<ParticleEmitter>();
            var sprite = GetComponent<SpriteRenderer>();
            if (particles is not null && sprite is not null)
            {
                particles.StartColor = sprite.Color;
            }
        }
        Destroy(SceneObject);
    }

    private void AttachHealthBar()
    {
        var template = World.Resources.Load<SceneObject>(HealthBarPath);
        if (template is null)
        {
            return;
        }
        var bar = Instantiate(template, Transform);
        healthBar = bar.GetComponent<Canvas>();
        healthBarSlider = bar.GetComponentInChildren<Slider>(includeInactive: true);
        if (healthBarSlider is not null)
        {
            // The bar measures what is left against what the enemy had when it was first hit.
            healthBarSlider.MaxValue = Health + 1;
            healthBarSlider.Value = Health;
        }
    }

    /// <summary>Blinks this enemy's own material toward the flash colour for a moment; the first blink to end clears it.</summary>
    public void Flash()
    {
        rend?.SetFloat(Renderer.FlashAmountProperty, FlashAmount);
        StartDelayed(nameof(EndFlash), endFlash ??= EndFlash, FlashSeconds);
    }

    private void EndFlash() => rend?.SetFloat(Renderer.FlashAmountProperty, 0f);
}
