using System.Diagnostics;
using System.Globalization;
using Tavrin.Engine.Text;

namespace Tavrin.Engine.Tests.Text;

public class NumberTextTests
{
    [Fact]
    public void ACounterPastTheKeptTextsFindsItsStretchMadeAheadOfIt()
    {
        // Kills of a long run: well past the kept texts, counting up across a stretch's end.
        var first = 7L * NumberText.BlockSize * 100 + 5;
        Assert.Equal(first.ToString(CultureInfo.InvariantCulture), NumberText.Of(first));
        var waited = Stopwatch.StartNew();
        while (!ReferenceEquals(NumberText.Of(first), NumberText.Of(first)) && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
        }
        Assert.Same(NumberText.Of(first), NumberText.Of(first));

        // Half way through its stretch the next one is made, so the counter crosses into it without making texts.
        var late = first - 5 + NumberText.BlockSize - 1;
        Assert.Equal(late.ToString(CultureInfo.InvariantCulture), NumberText.Of(late));
        waited.Restart();
        while (!ReferenceEquals(NumberText.Of(late + 1), NumberText.Of(late + 1)) && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
        }
        foreach (var value in new[] { late + 1, late + 2, late + NumberText.BlockSize / 3 })
        {
            Assert.Equal(value.ToString(CultureInfo.InvariantCulture), NumberText.Of(value));
            Assert.Same(NumberText.Of(value), NumberText.Of(value));
        }
        Assert.Equal("-3", NumberText.Of(-3));
    }
}
