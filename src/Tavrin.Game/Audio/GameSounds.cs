using System.Numerics;
using Tavrin.Engine.Audio;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Audio;

/// <summary>
/// The effects that answer the game's events: a knock for every bullet hit, a blast for every kill, the ship's
/// explosion, the pickup chime, the shield giving out, a chime for a finished mission, the till for a purchase,
/// the continue offer's last seconds ticking away and a fanfare for a new best. Each kind has a voice of its own,
/// so the stream of hits never cuts off a blast; a second sound of one kind restarts its voice. Buttons tick
/// through the shared one-shot player.
/// </summary>
public class GameSounds : Component
{
    /// <summary>The continue offer ticks for this many of its last seconds.</summary>
    public const int CountdownTicks = 3;

    public AudioSource? HitVoice;
    public AudioSource? ExplosionVoice;
    public AudioSource? ShipExplosionVoice;
    public AudioSource? PickupVoice;
    public AudioSource? ShieldVoice;
    public AudioSource? MissionVoice;
    public AudioSource? PurchaseVoice;
    public AudioSource? CountdownVoice;
    public AudioSource? NewBestVoice;
    public AudioClip? MenuClick;
    public AudioClip? CountdownTick;
    public AudioClip? CountdownLast;

    protected override void OnEnabled()
    {
        PlayerBullet.Collided += PlayHit;
        Enemy.Death += PlayExplosion;
        ShipTakeDamage.Death += PlayShipExplosion;
        Pickup.Got += PlayPickup;
        Shield.Broken += PlayShieldBreak;
        Mission.MissionComplete += PlayMissionComplete;
        ShopPurchaseButton.Purchased += PlayPurchase;
        ContinuePanel.Counting += PlayCountdown;
        Stats.NewBest += PlayNewBest;
    }

    protected override void OnDisabled()
    {
        PlayerBullet.Collided -= PlayHit;
        Enemy.Death -= PlayExplosion;
        ShipTakeDamage.Death -= PlayShipExplosion;
        Pickup.Got -= PlayPickup;
        Shield.Broken -= PlayShieldBreak;
        Mission.MissionComplete -= PlayMissionComplete;
        ShopPurchaseButton.Purchased -= PlayPurchase;
        ContinuePanel.Counting -= PlayCountdown;
        Stats.NewBest -= PlayNewBest;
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

    private void PlayShieldBreak() => ShieldVoice?.Play();

    private void PlayMissionComplete(Mission mission) => MissionVoice?.Play();

    private void PlayPurchase(ShopItem item) => PurchaseVoice?.Play();

    private void PlayNewBest() => NewBestVoice?.Play();

    /// <summary>The offer shows <paramref name="secondsLeft"/>: the last few seconds tick, the final one higher.</summary>
    private void PlayCountdown(int secondsLeft)
    {
        if (CountdownVoice is null || secondsLeft > CountdownTicks || secondsLeft < 1)
        {
            return;
        }
        CountdownVoice.Clip = secondsLeft == 1 ? CountdownLast : CountdownTick;
        CountdownVoice.Play();
    }
}
