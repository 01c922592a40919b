namespace Tavrin.Engine.Scene;

/// <summary>
/// Lists that let an item go by leaving a hole at its place (each item knows its index), closed up later in one pass
/// that keeps the order: a crowd leaving at once costs no search and no shift per item.
/// </summary>
internal static class ListHoles
{
    /// <summary>Closes the holes of <paramref name="list"/> in order, telling each item its new index; resets <paramref name="holes"/>.</summary>
    public static void Close<T>(List<T?> list, ref int holes, Action<T, int> placed) where T : class
    {
        if (holes == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            if (list[read] is { } item)
            {
                placed(item, write);
                list[write++] = item;
            }
        }
        list.RemoveRange(write, list.Count - write);
        holes = 0;
    }
}
