using StackExchange.Redis;
using Tavrin.Server.Model;

namespace Tavrin.Server.Store;

/// <summary>
/// Every best score of a table, held by this instance in sorted blocks, so "how many rows score higher" takes a few
/// microseconds however large the table is (a rank asked of the store itself can cost time in proportion to the
/// table). Filled from the store when the server starts, kept current by the change notices every instance hears, and
/// filled again after the connection to the store was lost (notices sent meanwhile are lost) and every
/// <see cref="ReloadInterval"/>. Ranks are shared by equal scores: a row's rank is one more than the rows above it.
/// <para>
/// Exact while the table is written: every write raises the table's change count in its own transaction and its notice
/// carries the count. A fill reads the table in bands of scores, best first, each band in one transaction with the
/// count, so each band is the table as it stood at that count. A notice then counts in a band only if its count is
/// above the band's: its old score leaves the band it was in and its new one joins the band it falls in, each only
/// where the band was read before the write. Notices heard during a fill are held and put on the filled index the same
/// way. Notices can come in any order (two instances publish independently), so a score leaving before it arrived is
/// held as owed and settled when it comes.
/// </para>
/// </summary>
public sealed class RankIndex
{
    /// <summary>How often the index is filled again from the store anyway, so nothing that slipped by lasts.</summary>
    public static readonly TimeSpan ReloadInterval = TimeSpan.FromMinutes(10);

    private const int BlockSize = 2048;
    private const int LoadChunk = 50_000;

    private readonly object gate = new();
    private readonly SemaphoreSlim filling = new(1, 1);
    private readonly StoreConnection store;
    private readonly string ranking;
    private readonly string sequence;
    private Scores scores = new(new List<List<double>>(), 0);
    // Bands best first; until the first fill, one band that every notice counts in.
    private Band[] bands = { new(double.NegativeInfinity, false, -1) };
    private List<ScoreChange>? heardWhileFilling;

    /// <summary>The index of the all-time table.</summary>
    public RankIndex(StoreConnection store)
        : this(store, store.Keys.Ranking, store.Keys.Sequence)
    {
    }

    /// <summary>The index of the table ordered in <paramref name="ranking"/>, whose writes count in <paramref name="sequence"/>.</summary>
    public RankIndex(StoreConnection store, string ranking, string sequence)
    {
        this.store = store;
        this.ranking = ranking;
        this.sequence = sequence;
    }

    /// <summary>False until the first fill finished; until then ranks come from the store.</summary>
    public bool IsReady { get; private set; }

    public long Count
    {
        get
        {
            lock (gate)
            {
                return scores.Count;
            }
        }
    }

    /// <summary>Reads every score from the store, a band at a time, and takes them as the index.</summary>
    public async Task LoadAsync(CancellationToken cancel)
    {
        // One fill at a time: a second waits for the first and reads again.
        await filling.WaitAsync(cancel);
        lock (gate)
        {
            heardWhileFilling = new List<ScoreChange>();
        }
        try
        {
            var (filled, read) = await ReadBandsAsync(cancel);
            filled.Sort();
            var blocks = new List<List<double>>(filled.Count / BlockSize + 1);
            for (var i = 0; i < filled.Count; i += BlockSize)
            {
                blocks.Add(filled.GetRange(i, Math.Min(BlockSize, filled.Count - i)));
            }
            var fresh = new Scores(blocks, filled.Count);
            lock (gate)
            {
                foreach (var change in heardWhileFilling!)
                {
                    Take(fresh, read, change);
                }
                scores = fresh;
                bands = read;
                heardWhileFilling = null;
            }
            IsReady = true;
        }
        finally
        {
            lock (gate)
            {
                heardWhileFilling = null;
            }
            filling.Release();
        }
    }

    private async Task<(List<double> Scores, Band[] Bands)> ReadBandsAsync(CancellationToken cancel)
    {
        var db = store.Database;
        var filled = new List<double>();
        var read = new List<Band>();
        var top = double.PositiveInfinity;
        var topExcluded = false;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            var band = db.CreateTransaction();
            var chunk = band.SortedSetRangeByScoreWithScoresAsync(ranking, double.NegativeInfinity, top, topExcluded ? Exclude.Stop : Exclude.None,
                Order.Descending, 0, LoadChunk);
            var count = band.StringGetAsync(sequence);
            await band.ExecuteAsync();
            var entries = await chunk;
            var at = Sequence(await count);
            if (entries.Length < LoadChunk)
            {
                filled.AddRange(entries.Select(e => e.Score));
                read.Add(new Band(double.NegativeInfinity, false, at));
                return (filled, read.ToArray());
            }
            var lowest = entries[^1].Score;
            if (entries[0].Score == lowest)
            {
                // A whole chunk of one score: that score is a band of its own, counted rather than listed.
                var tied = db.CreateTransaction();
                var many = tied.SortedSetLengthAsync(ranking, lowest, lowest);
                var tiedCount = tied.StringGetAsync(sequence);
                await tied.ExecuteAsync();
                filled.AddRange(Enumerable.Repeat(lowest, (int)await many));
                read.Add(new Band(lowest, false, Sequence(await tiedCount)));
                top = lowest;
                topExcluded = true;
                continue;
            }
            // The lowest score may go on past the chunk: it starts the next band.
            filled.AddRange(entries.TakeWhile(e => e.Score > lowest).Select(e => e.Score));
            read.Add(new Band(lowest, true, at));
            top = lowest;
            topExcluded = false;
        }
    }

    private static long Sequence(RedisValue value) => value.IsNull ? 0 : (long)value;

    /// <summary>Takes one change of the table: its old score leaves, its new one comes.</summary>
    public void Apply(ScoreChange change)
    {
        if (change.Old == change.New)
        {
            return;
        }
        lock (gate)
        {
            heardWhileFilling?.Add(change);
            Take(scores, bands, change);
        }
    }

    /// <summary>How many rows score higher than <paramref name="score"/>.</summary>
    public long CountAbove(double score)
    {
        lock (gate)
        {
            return scores.CountAbove(score);
        }
    }

    /// <summary>The rank of a row scoring <paramref name="score"/>: one more than the rows above it.</summary>
    public long RankOf(double score) => CountAbove(score) + 1;

    private static void Take(Scores into, Band[] bands, ScoreChange change)
    {
        if (change.Old is { } old && Counts(bands, old, change.Sequence))
        {
            into.Remove(old);
        }
        if (change.New is { } now && Counts(bands, now, change.Sequence))
        {
            into.Add(now);
        }
    }

    /// <summary>True when a write counted <paramref name="sequence"/> came after the band holding <paramref name="score"/> was read (always for a write not counted).</summary>
    private static bool Counts(Band[] bands, double score, long sequence)
    {
        if (sequence == 0)
        {
            return true;
        }
        foreach (var band in bands)
        {
            if (score > band.Low || (score == band.Low && !band.LowExcluded))
            {
                return sequence > band.ReadAt;
            }
        }
        return true;
    }

    /// <summary>Scores from <see cref="Low"/> (itself unless excluded) up to the band above, as read at change count <see cref="ReadAt"/>.</summary>
    private readonly record struct Band(double Low, bool LowExcluded, long ReadAt);

    /// <summary>The scores in sorted blocks, with those that left before they came held as owed.</summary>
    private sealed class Scores
    {
        private readonly List<List<double>> blocks;
        private readonly Dictionary<double, int> owed = new();

        public Scores(List<List<double>> blocks, long count)
        {
            this.blocks = blocks;
            Count = count;
        }

        public long Count { get; private set; }

        public long CountAbove(double score)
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
            foreach (var (value, times) in owed)
            {
                if (value > score)
                {
                    above -= times;
                }
            }
            return above;
        }

        public void Add(double score)
        {
            if (owed.TryGetValue(score, out var times))
            {
                if (times == 1)
                {
                    owed.Remove(score);
                }
                else
                {
                    owed[score] = times - 1;
                }
                Count++;
                return;
            }
            Insert(score);
        }

        public void Remove(double score)
        {
            if (!Delete(score))
            {
                owed[score] = owed.GetValueOrDefault(score) + 1;
                Count--;
            }
        }

        private void Insert(double score)
        {
            if (blocks.Count == 0)
            {
                blocks.Add(new List<double> { score });
                Count++;
                return;
            }
            var b = BlockFor(score);
            var block = blocks[b];
            block.Insert(UpperBound(block, score), score);
            Count++;
            if (block.Count > 2 * BlockSize)
            {
                blocks.Insert(b + 1, block.GetRange(BlockSize, block.Count - BlockSize));
                block.RemoveRange(BlockSize, block.Count - BlockSize);
            }
        }

        private bool Delete(double score)
        {
            if (blocks.Count == 0)
            {
                return false;
            }
            var b = BlockFor(score);
            var block = blocks[b];
            var at = block.BinarySearch(score);
            if (at < 0)
            {
                return false;
            }
            block.RemoveAt(at);
            Count--;
            if (block.Count == 0)
            {
                blocks.RemoveAt(b);
            }
            return true;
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
}
