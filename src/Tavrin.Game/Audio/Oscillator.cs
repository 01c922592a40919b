namespace Tavrin.Game.Audio;

/// <summary>
/// One wave of the synthesiser, read by phase in cycles (0 to 1 is one period). The values are in [−1, 1];
/// the oscillator keeps no state, so a note steps its own phase and reads the shape it wants.
/// </summary>
public static class Oscillator
{
    public static float Sample(Waveform wave, float phase)
    {
        var p = phase - MathF.Floor(phase);
        return wave switch
        {
            Waveform.Sine => MathF.Sin(p * MathF.Tau),
            Waveform.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
            Waveform.Saw => 2f * p - 1f,
            Waveform.Square => p < 0.5f ? 1f : -1f,
            Waveform.Pulse => p < 0.25f ? 1f : -1f,
            _ => 0f,
        };
    }

    /// <summary>The frequency in hertz of a MIDI note number (69 is the A at 440 Hz).</summary>
    public static float NoteFrequency(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}
