namespace Tavrin.Engine;

/// <summary>Where each world keeps its instance of <typeparamref name="T"/> (see <see cref="World.Local{T}"/>).</summary>
internal static class WorldLocalSlot<T> where T : class
{
    public static readonly int Index = WorldLocalSlots.Next();
}
