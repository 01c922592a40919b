using Tavrin.Engine.Audio;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Content;

/// <summary>
/// The game's sound: the mixer with its music and effects groups (exposed as "musicVol" and "sfxVol"), the music
/// manager with the run loop, the level control, the shared one-shot player, the event-driven effects and cues
/// (all on the effects group), a shot
/// sound on both bullets, the laser's hum and a tick on every menu button. Every clip is synthesised at start-up
/// by <see cref="SoundBank"/>.
/// </summary>
public static class AudioContent
{
    public const string MixerName = "Mixer";
    public const string MusicGroup = "Music";
    public const string EffectsGroup = "SFX";
    public const string MusicParameter = "musicVol";
    public const string EffectsParameter = "sfxVol";

    // Source volumes: the shots repeat constantly and stack three deep with "Triple", so they sit well back.
    private const float ShotVolume = 0.35f;
    private const float BigShotVolume = 0.45f;
    private const float BigShotPitch = 0.75f;
    private const float LaserVolume = 0.6f;
    private const float HitVolume = 0.55f;
    private const float ExplosionVolume = 0.8f;
    private const float ShipExplosionVolume = 1f;
    private const float PickupVolume = 0.7f;
    private const float ClickVolume = 0.6f;
    private const float ShieldVolume = 0.7f;
    private const float MissionVolume = 0.75f;
    private const float PurchaseVolume = 0.7f;
    private const float CountdownVolume = 0.7f;
    private const float NewBestVolume = 0.8f;

    public static void Build(Scene scene)
    {
        var bank = SoundBank.Shared;
        var mixer = new AudioMixer(MixerName);
        var music = mixer.AddGroup(MusicGroup);
        var effects = mixer.AddGroup(EffectsGroup);
        mixer.Expose(MusicParameter, music);
        mixer.Expose(EffectsParameter, effects);

        var musicObject = scene.CreateObject("Music Manager");
        // The fades own the music's volume; the level control turns its group.
        var musicSource = Source(musicObject, null, music, 1f);
        musicSource.Loop = true;
        // The loader goes first, so it hands over the clip before the manager starts the music.
        var loader = musicObject.AddComponent<MusicLoader>();
        loader.Bank = bank;
        loader.Target = musicSource;
        musicObject.AddComponent<MusicManager>().GameMusic = musicSource;
        var levels = musicObject.AddComponent<MixerControl>();
        levels.MusicMixer = mixer;
        levels.SFXMixer = mixer;

        var shared = scene.CreateObject("Audio Manager");
        Source(shared, null, effects, ClickVolume);
        shared.AddComponent<AudioManager>();

        var soundsObject = scene.CreateObject("Game Sounds");
        var sounds = soundsObject.AddComponent<GameSounds>();
        sounds.HitVoice = Source(soundsObject, bank.EnemyHit, effects, HitVolume);
        sounds.ExplosionVoice = Source(soundsObject, bank.EnemyExplosion, effects, ExplosionVolume);
        sounds.ShipExplosionVoice = Source(soundsObject, bank.ShipExplosion, effects, ShipExplosionVolume);
        sounds.PickupVoice = Source(soundsObject, bank.PickupCollected, effects, PickupVolume);
        sounds.ShieldVoice = Source(soundsObject, bank.ShieldBreak, effects, ShieldVolume);
        sounds.MissionVoice = Source(soundsObject, bank.MissionComplete, effects, MissionVolume);
        sounds.PurchaseVoice = Source(soundsObject, bank.Purchase, effects, PurchaseVolume);
        sounds.CountdownVoice = Source(soundsObject, bank.CountdownTick, effects, CountdownVolume);
        sounds.NewBestVoice = Source(soundsObject, bank.NewBest, effects, NewBestVolume);
        sounds.MenuClick = bank.MenuClick;
        sounds.CountdownTick = bank.CountdownTick;
        sounds.CountdownLast = bank.CountdownLast;

        // Each bullet and the beam carry their own sound and start it as they appear.
        if (scene.FindRoot(ShipContent.ShipName)?.GetComponent<ShipShoot>() is { } guns)
        {
            PlayOnAppear(guns.bullet, bank.Shot, effects, ShotVolume, 1f, loop: false);
            PlayOnAppear(guns.bigBullet, bank.Shot, effects, BigShotVolume, BigShotPitch, loop: false);
            PlayOnAppear(guns.laser, bank.Laser, effects, LaserVolume, 1f, loop: true);
        }

        foreach (var root in scene.Objects)
        {
            if (root.Transform.Parent is not null)
            {
                continue;
            }
            foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
            {
                button.OnClick.AddListener(sounds.PlayClick);
            }
        }
    }

    private static AudioSource Source(SceneObject obj, AudioClip? clip, AudioMixerGroup group, float volume)
    {
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.OutputGroup = group;
        source.Volume = volume;
        return source;
    }

    private static void PlayOnAppear(SceneObject? template, AudioClip clip, AudioMixerGroup group, float volume,
        float pitch, bool loop)
    {
        if (template is null)
        {
            return;
        }
        var source = Source(template, clip, group, volume);
        source.Pitch = pitch;
        source.Loop = loop;
        source.PlayOnAwake = true;
    }
}
