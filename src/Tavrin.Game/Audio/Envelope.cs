namespace Tavrin.Game.Audio;

/// <summary>
/// An attack–decay–sustain–release loudness curve in seconds. A note is held for a length and then released;
/// with a sustain of 0 the curve is a plain percussive hit that dies away during its decay.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A hit: an almost instant attack and a fall to silence over <paramref name="decay"/> seconds.</summary>
    public static Envelope Hit(float decay) => new(0.002f, decay, 0f, 0.01f);

    /// <summary>How long a note held for <paramref name="held"/> seconds sounds, its release included.</summary>
    public float Length(float held) => held + Release;

    /// <summary>The level (0 to 1) at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float At(float t, float held)
    {
        if (t < 0f)
        {
            return 0f;
        }
        if (t >= held)
        {
            var release = Release <= 0f ? 0f : 1f - (t - held) / Release;
            return release <= 0f ? 0f : Holding(held) * release;
        }
        return Holding(t);
    }

    private float Holding(float t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }
        t -= Attack;
        if (t < Decay)
        {
            return 1f + (Sustain - 1f) * (t / Decay);
        }
        return Sustain;
    }
}
