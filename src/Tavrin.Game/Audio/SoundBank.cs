using Tavrin.Engine.Audio;

namespace Tavrin.Game.Audio;

/// <summary>
/// Every sound of the game, synthesised when the scene is built: the run music and the short effects. Each
/// effect is a few dozen milliseconds of tone and noise with a hard attack, so it cuts through the music.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = 44100;

    // The music loop is fifteen seconds long; at half the effects' rate it is built in half the time and still
    // keeps everything up to 11 kHz, which is all the hats need.
    public const int MusicSampleRate = 22050;

    // How loud each sound's loudest sample is; the mixer and the sources' volumes do the rest.
    private const float ShotPeak = 0.5f;
    private const float HitPeak = 0.55f;
    private const float ExplosionPeak = 0.85f;
    private const float ShipExplosionPeak = 0.95f;
    private const float PickupPeak = 0.6f;
    private const float LaserPeak = 0.45f;
    private const float ClickPeak = 0.5f;
    private const float MissionPeak = 0.6f;
    private const float PurchasePeak = 0.55f;
    private const float CountdownPeak = 0.5f;
    private const float NewBestPeak = 0.65f;
    private const float ShieldBreakPeak = 0.6f;

    private const float LaserLoopSeconds = 0.5f;
    private const float LaserTremoloHertz = 12f;
    private const float LaserTremoloDepth = 0.3f;

    // The pickup's rising arpeggio: E, G sharp, B and E an octave up, one note every PickupStep seconds.
    private static readonly int[] PickupNotes = { 76, 80, 83, 88 };
    private const float PickupStep = 0.055f;

    // A mission done: a bright fourth leaping up to a held octave (G, C, G), each a saw softened and a bell above.
    private static readonly int[] MissionNotes = { 79, 84, 91 };
    private const float MissionStep = 0.09f;
    private const float MissionLastDecay = 0.45f;

    // A purchase: two quick high notes, the till's "ka-ching" (B then E).
    private static readonly int[] PurchaseNotes = { 83, 88 };
    private const float PurchaseStep = 0.07f;

    // A new best: a rising fanfare (C, E, G, C) whose last note rings on.
    private static readonly int[] NewBestNotes = { 72, 76, 79, 84 };
    private const float NewBestStep = 0.11f;
    private const float NewBestLastDecay = 0.7f;

    // The continue offer's last seconds: a short blip on A, an octave up for the very last.
    private const int CountdownNote = 81;
    private const float CountdownSeconds = 0.14f;

    private SoundBank()
    {
    }

    /// <summary>The run loop. Its samples are made at first need (see <see cref="Prepare"/>).</summary>
    public AudioClip Music { get; private init; } = null!;

    /// <summary>True once the run loop's samples are made, so playing it no longer waits for them.</summary>
    public bool MusicReady => Music.Made;

    public AudioClip Shot { get; private init; } = null!;

    public AudioClip EnemyHit { get; private init; } = null!;

    public AudioClip EnemyExplosion { get; private init; } = null!;

    public AudioClip ShipExplosion { get; private init; } = null!;

    public AudioClip PickupCollected { get; private init; } = null!;

    /// <summary>A seamless loop that hums for as long as the beam lives.</summary>
    public AudioClip Laser { get; private init; } = null!;

    public AudioClip MenuClick { get; private init; } = null!;

    public AudioClip MissionComplete { get; private init; } = null!;

    public AudioClip Purchase { get; private init; } = null!;

    /// <summary>A tick for each of the continue offer's last seconds but the final one.</summary>
    public AudioClip CountdownTick { get; private init; } = null!;

    /// <summary>The tick for the continue offer's final second, an octave higher.</summary>
    public AudioClip CountdownLast { get; private init; } = null!;

    public AudioClip NewBest { get; private init; } = null!;

    public AudioClip ShieldBreak { get; private init; } = null!;

    private AudioClip[] Effects => new[]
    {
        Shot, EnemyHit, EnemyExplosion, ShipExplosion, PickupCollected, Laser, MenuClick, MissionComplete, Purchase,
        CountdownTick, CountdownLast, NewBest, ShieldBreak,
    };

    private static readonly Lazy<SoundBank> shared = new(Build);

    /// <summary>
    /// The bank built once for the process: clips are read-only assets, so a reloaded scene (or the next test's
    /// game) shares them instead of synthesising everything again.
    /// </summary>
    public static SoundBank Shared => shared.Value;

    /// <summary>
    /// Names every clip with its length, and synthesises none: each is made the first time its samples are read.
    /// A game that is never heard (headless play, the server's check of a replay) never makes one; a window makes
    /// them ahead with <see cref="Prepare"/>.
    /// </summary>
    public static SoundBank Build() => new()
    {
        Music = Later(RunMusic.Name, MusicSampleRate, RunMusic.Length, () => RunMusic.Build(MusicSampleRate)),
        Shot = Later("Shot", 0.1f, BuildShot),
        EnemyHit = Later("Enemy Hit", 0.08f, BuildEnemyHit),
        EnemyExplosion = Later("Enemy Explosion", 0.5f, BuildEnemyExplosion),
        ShipExplosion = Later("Ship Explosion", 1.3f, BuildShipExplosion),
        PickupCollected = Later("Pickup", PickupStep * PickupNotes.Length + 0.14f, BuildPickup),
        Laser = Later("Laser", LaserLoopSeconds, BuildLaser),
        MenuClick = Later("Menu Click", 0.05f, BuildClick),
        MissionComplete = Later("Mission Complete", NotesSeconds(MissionNotes, MissionStep, MissionLastDecay), BuildMissionComplete),
        Purchase = Later("Purchase", PurchaseStep + 0.3f, BuildPurchase),
        CountdownTick = Later("Countdown Tick", CountdownSeconds, () => BuildCountdown("Countdown Tick", CountdownNote)),
        CountdownLast = Later("Countdown Last", CountdownSeconds, () => BuildCountdown("Countdown Last", CountdownNote + 12)),
        NewBest = Later("New Best", NotesSeconds(NewBestNotes, NewBestStep, NewBestLastDecay), BuildNewBest),
        ShieldBreak = Later("Shield Break", 0.45f, BuildShieldBreak),
    };

    /// <summary>
    /// Makes every clip's samples, the effects first and then the run loop (the one long sound), so nothing that is
    /// heard waits for them. A window calls it on a worker while it opens; no run can begin in the moment it takes.
    /// </summary>
    public void Prepare()
    {
        foreach (var clip in Effects)
        {
            _ = clip.Samples;
        }
        _ = Music.Samples;
    }

    private static AudioClip Later(string name, float seconds, Func<AudioClip> build) => Later(name, SampleRate, seconds, build);

    private static AudioClip Later(string name, int sampleRate, float seconds, Func<AudioClip> build) =>
        new(name, SampleBuffer.FramesFor(sampleRate, seconds), sampleRate, () => build().Samples);

    /// <summary>A bright square chirp falling fast, with a tick of hiss at its front.</summary>
    private static AudioClip BuildShot()
    {
        var buffer = new SampleBuffer(SampleRate, 0.1f, loops: false);
        var noise = new NoiseSource(11);
        Synth.Tone(buffer, new ToneShape(Waveform.Square, Envelope.Hit(0.085f), Cutoff: 2500f, CutoffAmount: 4000f,
            GlideSeconds: 0.07f), 0.0, 0.01f, 1700f, 0.7f, glideTo: 380f);
        Synth.Noise(buffer, Envelope.Hit(0.02f), 0.0, 0.005f, 0.4f, ref noise, lowCut: 3000f);
        return buffer.ToClip("Shot", ShotPeak);
    }

    /// <summary>A short knock: a dropping triangle blip and a crack of bright noise.</summary>
    private static AudioClip BuildEnemyHit()
    {
        var buffer = new SampleBuffer(SampleRate, 0.08f, loops: false);
        var noise = new NoiseSource(23);
        Synth.Tone(buffer, new ToneShape(Waveform.Triangle, Envelope.Hit(0.06f), GlideSeconds: 0.05f),
            0.0, 0.01f, 950f, 0.8f, glideTo: 260f);
        Synth.Noise(buffer, Envelope.Hit(0.035f), 0.0, 0.005f, 0.6f, ref noise, lowCut: 2000f);
        return buffer.ToClip("Enemy Hit", HitPeak);
    }

    /// <summary>A burst of noise whose brightness falls away, over a thump that drops in pitch.</summary>
    private static AudioClip BuildEnemyExplosion()
    {
        var buffer = new SampleBuffer(SampleRate, 0.5f, loops: false);
        var noise = new NoiseSource(37);
        Synth.Noise(buffer, Envelope.Hit(0.45f), 0.0, 0.02f, 1f, ref noise, highCut: 7000f, highCutEnd: 250f);
        Synth.Tone(buffer, new ToneShape(Waveform.Sine, Envelope.Hit(0.3f), GlideSeconds: 0.2f),
            0.0, 0.02f, 150f, 0.9f, glideTo: 40f);
        return buffer.ToClip("Enemy Explosion", ExplosionPeak);
    }

    /// <summary>The ship going up: a long roar, a deep falling boom and a crunching saw under it.</summary>
    private static AudioClip BuildShipExplosion()
    {
        var buffer = new SampleBuffer(SampleRate, 1.3f, loops: false);
        var noise = new NoiseSource(41);
        Synth.Noise(buffer, new Envelope(0.003f, 1.2f, 0f, 0.05f), 0.0, 0.05f, 1f, ref noise,
            highCut: 5000f, highCutEnd: 120f);
        Synth.Tone(buffer, new ToneShape(Waveform.Sine, Envelope.Hit(0.9f), GlideSeconds: 0.6f),
            0.0, 0.05f, 110f, 1f, glideTo: 28f);
        Synth.Tone(buffer, new ToneShape(Waveform.Saw, Envelope.Hit(0.5f), Cutoff: 300f, CutoffAmount: 1800f,
            DetuneCents: 25f, GlideSeconds: 0.45f), 0.0, 0.05f, 320f, 0.5f, glideTo: 45f);
        return buffer.ToClip("Ship Explosion", ShipExplosionPeak);
    }

    /// <summary>A quick rising major arpeggio, each note a square with a sine an octave above.</summary>
    private static AudioClip BuildPickup()
    {
        var buffer = new SampleBuffer(SampleRate, PickupStep * PickupNotes.Length + 0.14f, loops: false);
        var square = new ToneShape(Waveform.Square, Envelope.Hit(0.12f), Cutoff: 3000f, CutoffAmount: 3000f);
        var bell = new ToneShape(Waveform.Sine, Envelope.Hit(0.14f));
        for (var i = 0; i < PickupNotes.Length; i++)
        {
            var frequency = Oscillator.NoteFrequency(PickupNotes[i]);
            Synth.Tone(buffer, square, i * PickupStep, 0.01f, frequency, 0.45f);
            Synth.Tone(buffer, bell, i * PickupStep, 0.01f, frequency * 2f, 0.3f);
        }
        return buffer.ToClip("Pickup", PickupPeak);
    }

    /// <summary>
    /// The beam's hum: a saw and a pulse an octave up, trembling. Every pitch and the tremolo fit a whole
    /// number of cycles into the loop, and the loop is cut from the second time round, once the filters have
    /// settled, so it repeats without a click.
    /// </summary>
    private static AudioClip BuildLaser()
    {
        var settling = new SampleBuffer(SampleRate, 2f * LaserLoopSeconds, loops: false);
        var held = new Envelope(0f, 0f, 1f, 0f);
        var length = 2f * LaserLoopSeconds;
        Synth.Tone(settling, new ToneShape(Waveform.Saw, held, Cutoff: 1800f), 0.0, length, 110f, 0.6f);
        Synth.Tone(settling, new ToneShape(Waveform.Pulse, held, Cutoff: 2600f), 0.0, length, 220f, 0.25f);
        Synth.Tone(settling, new ToneShape(Waveform.Sine, held), 0.0, length, 55f, 0.4f);
        var buffer = new SampleBuffer(SampleRate, LaserLoopSeconds, loops: true);
        Array.Copy(settling.Samples, settling.Length - buffer.Length, buffer.Samples, 0, buffer.Length);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)SampleRate;
            buffer.Samples[i] *= 1f - LaserTremoloDepth * (0.5f + 0.5f * MathF.Sin(MathF.Tau * LaserTremoloHertz * t));
        }
        return buffer.ToClip("Laser", LaserPeak);
    }

    private static float NotesSeconds(int[] notes, float step, float lastDecay) => step * (notes.Length - 1) + lastDecay + 0.03f;

    /// <summary>A run of notes, each a filtered square (or saw) with a sine an octave above; the last may ring longer.</summary>
    private static AudioClip Notes(string name, int[] notes, float step, Waveform wave, float decay, float lastDecay, float peak)
    {
        var buffer = new SampleBuffer(SampleRate, NotesSeconds(notes, step, lastDecay), loops: false);
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            var ring = last ? lastDecay : decay;
            var frequency = Oscillator.NoteFrequency(notes[i]);
            Synth.Tone(buffer, new ToneShape(wave, Envelope.Hit(ring), Cutoff: 2800f, CutoffAmount: 2500f),
                i * step, 0.01f, frequency, 0.45f);
            Synth.Tone(buffer, new ToneShape(Waveform.Sine, Envelope.Hit(ring * 1.1f)), i * step, 0.01f, frequency * 2f, 0.3f);
        }
        return buffer.ToClip(name, peak);
    }

    private static AudioClip BuildMissionComplete() =>
        Notes("Mission Complete", MissionNotes, MissionStep, Waveform.Saw, 0.14f, MissionLastDecay, MissionPeak);

    /// <summary>Two bright square notes with a glint of hiss on the second, like coins landing.</summary>
    private static AudioClip BuildPurchase()
    {
        var buffer = new SampleBuffer(SampleRate, PurchaseStep + 0.3f, loops: false);
        var noise = new NoiseSource(61);
        for (var i = 0; i < PurchaseNotes.Length; i++)
        {
            var frequency = Oscillator.NoteFrequency(PurchaseNotes[i]);
            var ring = i == 0 ? 0.06f : 0.26f;
            Synth.Tone(buffer, new ToneShape(Waveform.Square, Envelope.Hit(ring), Cutoff: 3500f, CutoffAmount: 3000f),
                i * PurchaseStep, 0.01f, frequency, 0.4f);
            Synth.Tone(buffer, new ToneShape(Waveform.Sine, Envelope.Hit(ring)), i * PurchaseStep, 0.01f, frequency * 3f, 0.2f);
        }
        Synth.Noise(buffer, Envelope.Hit(0.05f), PurchaseStep, 0.005f, 0.25f, ref noise, lowCut: 5000f);
        return buffer.ToClip("Purchase", PurchasePeak);
    }

    /// <summary>A short clean blip: a sine with a touch of triangle, on <paramref name="note"/>.</summary>
    private static AudioClip BuildCountdown(string name, int note)
    {
        var buffer = new SampleBuffer(SampleRate, CountdownSeconds, loops: false);
        var frequency = Oscillator.NoteFrequency(note);
        Synth.Tone(buffer, new ToneShape(Waveform.Sine, Envelope.Hit(0.11f)), 0.0, 0.02f, frequency, 0.8f);
        Synth.Tone(buffer, new ToneShape(Waveform.Triangle, Envelope.Hit(0.05f)), 0.0, 0.01f, frequency * 2f, 0.25f);
        return buffer.ToClip(name, CountdownPeak);
    }

    private static AudioClip BuildNewBest() =>
        Notes("New Best", NewBestNotes, NewBestStep, Waveform.Square, 0.16f, NewBestLastDecay, NewBestPeak);

    /// <summary>The shield giving out: a glassy shatter of bright noise over a tone that sags away.</summary>
    private static AudioClip BuildShieldBreak()
    {
        var buffer = new SampleBuffer(SampleRate, 0.45f, loops: false);
        var noise = new NoiseSource(71);
        Synth.Noise(buffer, Envelope.Hit(0.3f), 0.0, 0.01f, 0.8f, ref noise, lowCut: 2500f, highCut: 12000f, highCutEnd: 3000f);
        Synth.Tone(buffer, new ToneShape(Waveform.Triangle, Envelope.Hit(0.35f), GlideSeconds: 0.3f),
            0.0, 0.02f, 1400f, 0.6f, glideTo: 350f);
        Synth.Tone(buffer, new ToneShape(Waveform.Sine, Envelope.Hit(0.25f), DetuneCents: 30f, GlideSeconds: 0.25f),
            0.0, 0.02f, 2100f, 0.35f, glideTo: 700f);
        return buffer.ToClip("Shield Break", ShieldBreakPeak);
    }

    /// <summary>A tiny high tick for buttons.</summary>
    private static AudioClip BuildClick()
    {
        var buffer = new SampleBuffer(SampleRate, 0.05f, loops: false);
        var noise = new NoiseSource(53);
        Synth.Tone(buffer, new ToneShape(Waveform.Sine, Envelope.Hit(0.03f), GlideSeconds: 0.03f),
            0.0, 0.004f, 2200f, 0.8f, glideTo: 1300f);
        Synth.Noise(buffer, Envelope.Hit(0.008f), 0.0, 0.002f, 0.3f, ref noise, lowCut: 4000f);
        return buffer.ToClip("Menu Click", ClickPeak);
    }
}
