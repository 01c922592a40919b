namespace Tavrin.Game.Audio;

/// <summary>
/// The simplest smoothing filter: one pole, 6 dB per octave. Low-pass rounds off a bright wave or a hiss,
/// high-pass (the input minus the low-pass) keeps only its fizz. The cutoff can move from sample to sample
/// for sweeps.
/// </summary>
public struct OnePoleFilter
{
    private readonly int sampleRate;
    private float coefficient;
    private float state;

    public OnePoleFilter(float cutoff, int sampleRate)
    {
        this.sampleRate = sampleRate;
        coefficient = 0f;
        state = 0f;
        SetCutoff(cutoff);
    }

    public void SetCutoff(float cutoff)
    {
        // w / (1 + w) follows 1 − e^−w closely enough for a tone control and costs no exponential, which
        // matters for sweeps that move the cutoff on every sample.
        var w = MathF.Tau * Math.Clamp(cutoff, 1f, sampleRate * 0.45f) / sampleRate;
        coefficient = w / (1f + w);
    }

    public float LowPass(float input)
    {
        state += coefficient * (input - state);
        return state;
    }

    public float HighPass(float input) => input - LowPass(input);
}
