namespace Tavrin.Game.Audio;

/// <summary>
/// The synthesiser's two voices: a pitched tone and a filtered burst of noise, each mixed into a
/// <see cref="SampleBuffer"/> at a start time. Every sound and the music are built from these. Glides and
/// sweeps step by a constant ratio per sample, so the loops stay free of powers and exponentials.
/// </summary>
public static class Synth
{
    /// <summary>
    /// Mixes a note in: held for <paramref name="held"/> seconds from <paramref name="start"/>, at
    /// <paramref name="frequency"/> hertz gliding to <paramref name="glideTo"/> (0 keeps the pitch).
    /// </summary>
    public static void Tone(SampleBuffer buffer, in ToneShape shape, double start, float held, float frequency,
        float gain, float glideTo = 0f)
    {
        var rate = buffer.SampleRate;
        var first = buffer.IndexOf(start);
        var count = (int)(shape.Envelope.Length(held) * rate);
        var envelope = shape.Envelope;
        var wave = shape.Wave;
        var filtered = shape.Cutoff > 0f;
        var sweeping = filtered && shape.CutoffAmount != 0f;
        var filter = new OnePoleFilter(shape.Cutoff, rate);
        var detune = shape.DetuneCents > 0f ? MathF.Pow(2f, shape.DetuneCents / 1200f) : 0f;
        // An exponential glide sounds even, like a sweep across the keys.
        var glideSamples = glideTo > 0f && shape.GlideSeconds > 0f ? (int)(shape.GlideSeconds * rate) : 0;
        var glideStep = glideSamples > 0 ? MathF.Pow(glideTo / frequency, 1f / glideSamples) : 1f;
        var dt = 1f / rate;
        var step = frequency * dt;
        float phase = 0f, phase2 = 0.25f;
        for (var n = 0; n < count; n++)
        {
            var level = envelope.At(n * dt, held);
            if (n < glideSamples)
            {
                step *= glideStep;
            }
            phase = Wrap(phase + step);
            var s = Oscillator.Sample(wave, phase);
            if (detune > 0f)
            {
                phase2 = Wrap(phase2 + step * detune);
                s = 0.5f * (s + Oscillator.Sample(wave, phase2));
            }
            if (filtered)
            {
                if (sweeping)
                {
                    filter.SetCutoff(shape.Cutoff + shape.CutoffAmount * level);
                }
                s = filter.LowPass(s);
            }
            buffer.Add(first + n, s * level * gain);
        }
    }

    /// <summary>
    /// Mixes a burst of noise in, kept between <paramref name="lowCut"/> and <paramref name="highCut"/> hertz
    /// (0 leaves that side open). The upper cutoff may sweep down to <paramref name="highCutEnd"/> over the burst.
    /// </summary>
    public static void Noise(SampleBuffer buffer, Envelope envelope, double start, float held, float gain,
        ref NoiseSource noise, float lowCut = 0f, float highCut = 0f, float highCutEnd = 0f)
    {
        var rate = buffer.SampleRate;
        var first = buffer.IndexOf(start);
        var count = (int)(envelope.Length(held) * rate);
        var low = new OnePoleFilter(lowCut, rate);
        var high = new OnePoleFilter(highCut, rate);
        var sweep = highCut > 0f && highCutEnd > 0f && count > 0;
        var cutoff = highCut;
        var sweepStep = sweep ? MathF.Pow(highCutEnd / highCut, 1f / count) : 1f;
        var dt = 1f / rate;
        for (var n = 0; n < count; n++)
        {
            var s = noise.Next();
            if (lowCut > 0f)
            {
                s = low.HighPass(s);
            }
            if (highCut > 0f)
            {
                if (sweep)
                {
                    cutoff *= sweepStep;
                    high.SetCutoff(cutoff);
                }
                s = high.LowPass(s);
            }
            buffer.Add(first + n, s * envelope.At(n * dt, held) * gain);
        }
    }

    private static float Wrap(float phase) => phase >= 1f ? phase - 1f : phase;
}
