using Tavrin.Server.Model;

namespace Tavrin.Server.Live;

/// <summary>
/// The rows changed in one gathering window, where they stood before and after, sorted so that "how many of them stood
/// above this row" takes two binary searches, whatever the number of listeners and changes.
/// </summary>
public sealed class ChangeIndex
{
    private readonly (double Score, string Id)[] before;
    private readonly (double Score, string Id)[] after;

    /// <param name="changes">One change per row: its first score before the window and its last after it.</param>
    public ChangeIndex(IEnumerable<ScoreChange> changes)
    {
        var list = changes.ToList();
        before = Sorted(list.Where(c => c.Old is not null).Select(c => (c.Old!.Value, c.UserId)));
        after = Sorted(list.Where(c => c.New is not null).Select(c => (c.New!.Value, c.UserId)));
    }

    public bool IsEmpty => before.Length == 0 && after.Length == 0;

    /// <summary>How many changed rows stood above (<paramref name="score"/>, <paramref name="id"/>) before the window.</summary>
    public int AboveBefore(double score, string id) => Above(before, score, id);

    /// <summary>How many changed rows stand above (<paramref name="score"/>, <paramref name="id"/>) after it.</summary>
    public int AboveAfter(double score, string id) => Above(after, score, id);

    private static (double, string)[] Sorted(IEnumerable<(double, string)> rows)
    {
        var array = rows.ToArray();
        Array.Sort(array, Compare);
        return array;
    }

    // Ascending in the store's order: by score, then by id (ordinal) among equal scores.
    private static int Compare((double Score, string Id) a, (double Score, string Id) b)
    {
        var byScore = a.Score.CompareTo(b.Score);
        return byScore != 0 ? byScore : string.CompareOrdinal(a.Id, b.Id);
    }

    private static int Above((double Score, string Id)[] rows, double score, string id)
    {
        // The first row strictly above the probe; everything from it on stands above.
        int low = 0, high = rows.Length;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (Compare(rows[middle], (score, id)) <= 0)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        return rows.Length - low;
    }
}
