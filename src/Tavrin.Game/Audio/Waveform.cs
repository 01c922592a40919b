namespace Tavrin.Game.Audio;

/// <summary>The shapes the game's synthesiser can sound.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Saw,
    Square,

    /// <summary>A square wave high for a quarter of each cycle: thinner and brighter.</summary>
    Pulse,
}
