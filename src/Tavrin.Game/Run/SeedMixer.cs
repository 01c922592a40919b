namespace Tavrin.Game.Run;

/// <summary>Turns a number into a well-spread play seed with fixed integer steps (no runtime hash, which may change between runs).</summary>
internal static class SeedMixer
{
    public static int Mix(ulong x)
    {
        x ^= x >> 30;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27;
        x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(x & 0x7FFFFFFF);
    }
}
