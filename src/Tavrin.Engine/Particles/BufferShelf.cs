using System.Numerics;

namespace Tavrin.Engine.Particles;

/// <summary>
/// Arrays kept between emitters: an emitter takes its storage from here at its first play and puts it back when it
/// is destroyed, so the bursts a run makes by the hundred reuse the same few arrays. Sizes are powers of two. Each
/// thread has shelves of its own, as each steps worlds of its own: an array is never handed to two emitters at once.
/// </summary>
internal static class BufferShelf<T> where T : struct
{
    [ThreadStatic]
    private static Stack<T[]>[]? shelves;

    private static Stack<T[]>[] Shelves => shelves ??= CreateShelves();

    private static Stack<T[]>[] CreateShelves()
    {
        var result = new Stack<T[]>[31];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Stack<T[]>();
        }
        return result;
    }

    /// <summary>An array of at least <paramref name="minimum"/> items (the next power of two), its contents left as they were.</summary>
    public static T[] Take(int minimum)
    {
        var shelf = Shelf(minimum);
        return Shelves[shelf].TryPop(out var array) ? array : new T[1 << shelf];
    }

    /// <summary>Puts an array made by <see cref="Take"/> back; others (the empty array) are dropped.</summary>
    public static void Give(T[] array)
    {
        if (array.Length > 0 && BitOperations.IsPow2(array.Length))
        {
            Shelves[Shelf(array.Length)].Push(array);
        }
    }

    private static int Shelf(int minimum) => BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, minimum)));
}
