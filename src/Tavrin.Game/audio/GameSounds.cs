using System.Numerics;
using Tavrin.Engine.Audio;
using Tavrin.Engine.Scene;

namespace Tavrin.Game;

/// <summary>
/// The effects that answer the game's events: a knock for every bullet hit, a blast for every kill, the ship's
/// explosion and the pickup chime. Each kind has a voice of its own, so the stream of hits never cuts off a
/// blast; a second sound of one kind restarts its voice. Buttons tick through the shared one-shot player.
/// </summary>
public class GameSounds : Component
{
    public AudioSource? HitVoice;
    public AudioSource? ExplosionVoice;
    public AudioSource? ShipExplosionVoice;
    public AudioSource? PickupVoice;
    public AudioClip? MenuClick;

    protected override void OnEnabled()
    {
        PlayerBullet.Collided += PlayHit;
        Enemy.Death += PlayExplosion;
        ShipTakeDamage.Death += PlayShipExplosion;
        Pickup.Got += PlayPickup;
    }

    protected override void OnDisabled()
    {
        PlayerBullet.Collided -= PlayHit;
        Enemy.Death -= PlayExplosion;
        ShipTakeDamage.Death -= PlayShipExplosion;
        Pickup.Got -= PlayPickup;
    }

    /// <summary>Bound to the buttons' click events.</summary>
    public void PlayClick()
    {
        if (AudioManager.Source is not null)
        {
            AudioManager.PlaySound(MenuClick);
        }
    }

    private void PlayHit(float distance) => HitVoice?.Play();

    private void PlayExplosion(string name, Vector3 position) => ExplosionVoice?.Play();

    private void PlayShipExplosion() => ShipExplosionVoice?.Play();

    private void PlayPickup(string name, int time) => PickupVoice?.Play();
}
