using StackExchange.Redis;
using Tavrin.Server.Model;

namespace Tavrin.Server.Store;

/// <summary>
/// Every best score of the table, held by this instance in sorted blocks, so "how many rows score higher" takes a few
/// microseconds however large the table is (a rank asked of the store itself can cost time in proportion to the
/// table). Filled from the store when the server starts, kept current by the change notices every instance hears, and
/// filled again after the connection to the store was lost (notices sent meanwhile are lost) and every
/// <see cref="ReloadInterval"/>. Ranks are shared by equal scores: a row's rank is one more than the rows above it.
/// </summary>
public sealed class RankIndex
{
    /// <summary>How often the index is filled again from the store anyway, so nothing that slipped by lasts.</summary>
    public static readonly TimeSpan ReloadInterval = TimeSpan.FromMinutes(10);

    private const int BlockSize = 2048;
    private const int LoadChunk = 50_000;

    private readonly object gate = new();
    private readonly StoreConnection store;
    private List<List<double>> blocks = new();
    private long count;

    public RankIndex(StoreConnection store) => this.store = store;

    /// <summary>False until the first fill finished; until then ranks come from the store.</summary>
    public bool IsReady { get; private set; }

    public long Count
    {
        get
        {
            lock (gate)
            {
                return count;
            }
        }
    }

    /// <summary>Reads every score from the store, in chunks, and takes them as the index.</summary>
    public async Task LoadAsync(CancellationToken cancel)
    {
        var scores = new List<double>();
        for (long start = 0; !cancel.IsCancellationRequested; start += LoadChunk)
        {
            var chunk = await store.Database.SortedSetRangeByRankWithScoresAsync(store.Keys.Ranking, start, start + LoadChunk - 1);
            foreach (var entry in chunk)
            {
                scores.Add(entry.Score);
            }
            if (chunk.Length < LoadChunk)
            {
                break;
            }
        }
        scores.Sort();
        var filled = new List<List<double>>(scores.Count / BlockSize + 1);
        for (var i = 0; i < scores.Count; i += BlockSize)
        {
            filled.Add(scores.GetRange(i, Math.Min(BlockSize, scores.Count - i)));
        }
        lock (gate)
        {
            blocks = filled;
            count = scores.Count;
        }
        IsReady = true;
    }

    /// <summary>Takes one change of the table: its old score leaves, its new one comes.</summary>
    public void Apply(ScoreChange change)
    {
        if (change.Old == change.New)
        {
            return;
        }
        lock (gate)
        {
            if (change.Old is { } old)
            {
                Remove(old);
            }
            if (change.New is { } now)
            {
                Add(now);
            }
        }
    }

    /// <summary>How many rows score higher than <paramref name="score"/>.</summary>
    public long CountAbove(double score)
    {
        lock (gate)
        {
            var above = 0L;
            for (var b = blocks.Count - 1; b >= 0; b--)
            {
                var block = blocks[b];
                if (block[0] > score)
                {
                    above += block.Count;
                    continue;
                }
                above += block.Count - UpperBound(block, score);
                break;
            }
            return above;
        }
    }

    /// <summary>The rank of a row scoring <paramref name="score"/>: one more than the rows above it.</summary>
    public long RankOf(double score) => CountAbove(score) + 1;

    private void Add(double score)
    {
        if (blocks.Count == 0)
        {
            blocks.Add(new List<double> { score });
            count++;
            return;
        }
        var b = BlockFor(score);
        var block = blocks[b];
        block.Insert(UpperBound(block, score), score);
        count++;
        if (block.Count > 2 * BlockSize)
        {
            blocks.Insert(b + 1, block.GetRange(BlockSize, block.Count - BlockSize));
            block.RemoveRange(BlockSize, block.Count - BlockSize);
        }
    }

    private void Remove(double score)
    {
        if (blocks.Count == 0)
        {
            return;
        }
        var b = BlockFor(score);
        var block = blocks[b];
        var at = block.BinarySearch(score);
        if (at < 0)
        {
            return;
        }
        block.RemoveAt(at);
        count--;
        if (block.Count == 0)
        {
            blocks.RemoveAt(b);
        }
    }

    /// <summary>The first block whose highest score is at least <paramref name="score"/>, else the last block.</summary>
    private int BlockFor(double score)
    {
        int low = 0, high = blocks.Count - 1;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (blocks[middle][^1] < score)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        return low;
    }

    /// <summary>The number of scores in <paramref name="block"/> at or below <paramref name="score"/>.</summary>
    private static int UpperBound(List<double> block, double score)
    {
        int low = 0, high = block.Count;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (block[middle] <= score)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        return low;
    }
}
