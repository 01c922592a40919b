using Tavrin.Engine.Audio;

namespace Tavrin.Game.Audio;

/// <summary>
/// The run's music: an eight-bar synth-wave loop in A minor at 128 beats a minute, built at start-up. A kick on
/// every beat, a snare on two and four and off-beat hats drive it; a filtered saw bass plays straight eighths
/// with octave jumps, a bright arpeggio runs sixteenths through the chord with an echo, and a soft pad holds the
/// chord, ducking under each kick so the whole mix pumps. Am, F, C and G take two bars each.
/// </summary>
public static class RunMusic
{
    public const string Name = "Run Music";
    public const float Tempo = 128f;
    public const int Bars = 8;
    public const int BeatsPerBar = 4;

    public static float Beat => 60f / Tempo;

    public static float Length => Bars * BeatsPerBar * Beat;

    private const float Peak = 0.8f;

    // The chords as MIDI notes, two bars each: the bass root and the three chord tones the arpeggio and pad use.
    private static readonly int[] Roots = { 33, 29, 36, 31 };
    private static readonly int[][] Chords =
    {
        new[] { 69, 72, 76 },
        new[] { 65, 69, 72 },
        new[] { 67, 72, 76 },
        new[] { 67, 71, 74 },
    };

    // The arpeggio's order of chord tones over one beat of sixteenths; 3 is the lowest tone an octave up.
    private static readonly int[] ArpOrder = { 0, 1, 2, 3, 2, 1, 2, 3 };

    private static readonly ToneShape Bass = new(Waveform.Saw, new Envelope(0.004f, 0.12f, 0.55f, 0.04f),
        Cutoff: 260f, CutoffAmount: 1400f, DetuneCents: 8f);
    private static readonly ToneShape Arp = new(Waveform.Pulse, new Envelope(0.002f, 0.11f, 0f, 0.02f),
        Cutoff: 2400f, CutoffAmount: 2600f);
    private static readonly ToneShape Pad = new(Waveform.Triangle, new Envelope(0.25f, 0.5f, 0.7f, 0.35f));
    private static readonly ToneShape Kick = new(Waveform.Sine, Envelope.Hit(0.32f), GlideSeconds: 0.06f);
    private static readonly ToneShape SnareBody = new(Waveform.Triangle, Envelope.Hit(0.09f), GlideSeconds: 0.05f);
    private static readonly Envelope SnareHiss = Envelope.Hit(0.16f);
    private static readonly Envelope Hat = Envelope.Hit(0.035f);
    private static readonly Envelope OpenHat = Envelope.Hit(0.16f);

    private const float BassGain = 0.32f;
    private const float ArpGain = 0.11f;
    private const float PadGain = 0.07f;
    private const float KickGain = 0.75f;
    private const float SnareGain = 0.28f;
    private const float HatGain = 0.09f;
    private const float ArpEchoBeats = 0.75f;
    private const float ArpEchoFeedback = 0.35f;
    private const float DuckDepth = 0.6f;
    private const float DuckSeconds = 0.12f;

    public static AudioClip Build(int sampleRate)
    {
        var beat = Beat;
        var sixteenth = beat / 4f;
        var drums = new SampleBuffer(sampleRate, Length, loops: true);
        var tonal = new SampleBuffer(sampleRate, Length, loops: true);
        var arp = new SampleBuffer(sampleRate, Length, loops: true);
        var noise = new NoiseSource(0x7A51u);

        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = bar / 2 % Chords.Length;
            var barStart = bar * BeatsPerBar * beat;
            if (bar % 2 == 0)
            {
                // The pad holds each chord across its two bars, an octave under the arpeggio.
                foreach (var note in Chords[chord])
                {
                    Synth.Tone(tonal, Pad, barStart, 2 * BeatsPerBar * beat - Pad.Envelope.Release * 0.5f,
                        Oscillator.NoteFrequency(note - 12), PadGain);
                }
            }
            for (var b = 0; b < BeatsPerBar; b++)
            {
                var at = barStart + b * beat;
                Synth.Tone(drums, Kick, at, 0.3f, 150f, KickGain, glideTo: 45f);
                if (b % 2 == 1)
                {
                    Synth.Tone(drums, SnareBody, at, 0.08f, 240f, SnareGain, glideTo: 170f);
                    Synth.Noise(drums, SnareHiss, at, 0.15f, SnareGain, ref noise, lowCut: 1200f, highCut: 9000f);
                }
                // Closed hats on the off-beats, an open one at the end of every second bar.
                var open = b == BeatsPerBar - 1 && bar % 2 == 1;
                Synth.Noise(drums, open ? OpenHat : Hat, at + beat / 2f, open ? 0.15f : 0.03f, HatGain, ref noise,
                    lowCut: 7000f);
                for (var e = 0; e < 2; e++)
                {
                    // Eighths on the root, every second one jumping up an octave.
                    var root = Roots[chord] + (e == 1 ? 12 : 0);
                    Synth.Tone(tonal, Bass, at + e * beat / 2f, beat / 2f - 0.06f, Oscillator.NoteFrequency(root), BassGain);
                }
                for (var s = 0; s < 4; s++)
                {
                    var step = ArpOrder[(b * 4 + s) % ArpOrder.Length];
                    var note = step < 3 ? Chords[chord][step] : Chords[chord][0] + 12;
                    Synth.Tone(arp, Arp, at + s * sixteenth, sixteenth * 0.5f, Oscillator.NoteFrequency(note), ArpGain);
                }
            }
        }

        arp.Echo(ArpEchoBeats * beat, ArpEchoFeedback);
        tonal.Mix(arp, 1f);
        Duck(tonal, beat);
        drums.Mix(tonal, 1f);
        return drums.ToClip(Name, Peak);
    }

    /// <summary>Dips the tonal parts right after every beat, where the kick lands, and lets them swell back.</summary>
    private static void Duck(SampleBuffer buffer, float beat)
    {
        var perBeat = buffer.IndexOf(beat);
        var curve = new float[perBeat];
        for (var i = 0; i < perBeat; i++)
        {
            curve[i] = 1f - DuckDepth * MathF.Exp(-i / (float)buffer.SampleRate / DuckSeconds);
        }
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer.Samples[i] *= curve[i % perBeat];
        }
    }
}
