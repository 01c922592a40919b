namespace Tavrin.Engine;

/// <summary>Hands out the slot numbers of <see cref="WorldLocalSlot{T}"/>, one per type, once.</summary>
internal static class WorldLocalSlots
{
    // Only ever counts up, once per type that worlds keep: a slot number never changes and is never reused.
    private static int last = -1;

    public static int Next() => Interlocked.Increment(ref last);
}
