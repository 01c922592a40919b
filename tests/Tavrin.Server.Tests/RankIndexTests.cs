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
                foreach (var probe in new[] { -1.0, 0, 17, 250, 499, 500 })
                {
                    Assert.Equal(best.Values.Count(v => v > probe), index.CountAbove(probe));
                }
                Assert.Equal(best.Count, index.Count);
            }
        }
    }
}
