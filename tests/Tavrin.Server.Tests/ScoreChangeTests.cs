using Tavrin.Server.Model;

namespace Tavrin.Server.Tests;

/// <summary>How one change of the table moves the rank of a row it does not touch (the row here: score 50, id "m").</summary>
public sealed class ScoreChangeTests
{
    [Theory]
    [InlineData(null, 60.0, 1)] // a new row above
    [InlineData(null, 40.0, 0)] // a new row below
    [InlineData(40.0, 60.0, 1)] // passed from below
    [InlineData(60.0, 70.0, 0)] // already above
    [InlineData(10.0, 20.0, 0)] // still below
    [InlineData(60.0, null, -1)] // removed from above
    [InlineData(40.0, null, 0)] // removed from below
    [InlineData(40.0, 50.0, 1)] // level, and "x" orders before "m" among equal scores
    public void ARowMovesTheRankOfAnotherOnlyWhenItCrossesIt(double? before, double? after, int shift)
    {
        var change = new ScoreChange("x", before, after);

        Assert.Equal(shift, change.RankShift(50, "m"));
        Assert.Equal(change, ScoreChange.Decode(change.Encode()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("only-one")]
    [InlineData("u 1 2 3")]
    [InlineData("u one 2")]
    public void MalformedNoticesAreIgnored(string message) => Assert.Null(ScoreChange.Decode(message));
}
