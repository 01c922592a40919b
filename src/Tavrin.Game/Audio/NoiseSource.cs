namespace Tavrin.Game.Audio;

/// <summary>
/// White noise from a small xorshift generator: the same seed gives the same hiss every start, so every
/// sound is built the same way on every machine.
/// </summary>
public struct NoiseSource
{
    private uint state;

    public NoiseSource(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next sample, evenly spread over [−1, 1].</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
