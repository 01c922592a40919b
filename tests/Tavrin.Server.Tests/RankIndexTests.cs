/*
 * Feeds RankIndex a long run of seeded random changes while a dictionary keeps the true best for
 * each id, then compares the index's counts with a direct count over the dictionary. One test
 * applies changes in order and compares along the way; the other collects them, applies them
 * shuffled and compares once at the end.
 */
using Tavrin.Server.Model;
using Tavrin.Server.Store;

namespace Tavrin.Server.Tests;

/// <summary>The in-memory index of best scores against a plain count, through many random changes.</summary>
public sealed class RankIndexTests
{
    [Fact]
    public void CountsAboveMatchAPlainCountThroughRandomChanges()
    {
        // No store behind it: the index starts empty and hears changes only.
        var index = new RankIndex(null!, "rank", "seq");
        var best = new Dictionary<string, double>();
        var random = new Random(3);
        for (var step = 0; step < 20_000; step++)
        {
            var id = "u" + random.Next(3_000);
            double? old = best.TryGetValue(id, out var was) ? was : null;
            // One step in ten removes the row, which may not exist, giving a change from null to
            // null. Otherwise the score never drops below the old one, though a removed id can
            // return with a lower score.
            double? now = random.Next(10) == 0 ? null : Math.Max(old ?? 0, random.Next(0, 500));
            index.Apply(new ScoreChange(id, old, now));
            if (now is { } kept)
            {
                best[id] = kept;
            }
            else
            {
                best.Remove(id);
            }
            if (step % 500 == 0)
            {
                // The probes cover the edges: scores run from 0 to 499 and the count is strictly
                // above, so -1 counts every row while 499 and 500 count none.
                foreach (var probe in new[] { -1.0, 0, 17, 250, 499, 500 })
                {
                    Assert.Equal(best.Values.Count(v => v > probe), index.CountAbove(probe));
                }
                Assert.Equal(best.Count, index.Count);
            }
        }
    }

    [Fact]
    public void NoticesHeardInAnyOrderEndAtTheSameCounts()
    {
        // Two instances publish on their own, so a row's later change can be heard before its earlier one.
        var index = new RankIndex(null!, "rank", "seq");
        var best = new Dictionary<string, double>();
        var changes = new List<ScoreChange>();
        var random = new Random(8);
        for (var step = 1; step <= 5_000; step++)
        {
            var id = "u" + random.Next(300);
            double? old = best.TryGetValue(id, out var was) ? was : null;
            double? now = random.Next(6) == 0 ? null : Math.Max(old ?? 0, random.Next(0, 200));
            // The step number rises with each change and is the only thing that tells which of a
            // row's changes is newer once they are shuffled.
            changes.Add(new ScoreChange(id, old, now, step));
            if (now is { } kept)
            {
                best[id] = kept;
            }
            else
            {
                best.Remove(id);
            }
        }

        // OrderBy draws one random key per element, so this is a shuffle, repeatable because the
        // generator is seeded.
        foreach (var change in changes.OrderBy(_ => random.Next()))
        {
            index.Apply(change);
        }

        foreach (var probe in new[] { -1.0, 0, 50, 150, 199 })
        {
            Assert.Equal(best.Values.Count(v => v > probe), index.CountAbove(probe));
        }
        Assert.Equal(best.Count, index.Count);
    }
}
