namespace Tavrin.Game.Audio;

/// <summary>
/// How a pitched note of the synthesiser sounds: its wave, its loudness curve, and an optional low-pass whose
/// cutoff opens by <see cref="CutoffAmount"/> hertz at the envelope's peak (0 cutoff leaves the wave unfiltered).
/// A detune above 0 sounds a second wave that many cents sharp, for a fatter note. A glide from one pitch to
/// another takes <see cref="GlideSeconds"/>.
/// </summary>
public readonly record struct ToneShape(
    Waveform Wave,
    Envelope Envelope,
    float Cutoff = 0f,
    float CutoffAmount = 0f,
    float DetuneCents = 0f,
    float GlideSeconds = 0.05f);
