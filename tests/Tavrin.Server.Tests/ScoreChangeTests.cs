/*
 * Pins the text form of score and day notices: Decode must give back what Encode wrote, accept a
 * notice that lacks the sequence, and answer null to malformed text.
 */
using Tavrin.Server.Model;

namespace Tavrin.Server.Tests;

/// <summary>Change notices as instances send them to each other.</summary>
public sealed class ScoreChangeTests
{
    /// <summary>
    /// The rows leave out either score in turn and reach the largest int score and long sequence.
    /// </summary>
    [Theory]
    [InlineData(null, 60.0, 1L)]
    [InlineData(40.0, 60.0, 0L)]
    [InlineData(60.0, null, 77L)]
    [InlineData(2147483647.0, 2147483647.0, long.MaxValue)]
    public void ANoticeReadsBackAsSent(double? before, double? after, long sequence)
    {
        var change = new ScoreChange("u-1f", before, after, sequence);

        Assert.Equal(change, ScoreChange.Decode(change.Encode()));
        Assert.Equal(new DayChange("2027-01-03", change), DayChange.Decode(new DayChange("2027-01-03", change).Encode()));
    }

    [Fact]
    public void ANoticeOfAnInstanceThatDoesNotCountReadsWithoutASequence() =>
        Assert.Equal(new ScoreChange("u", 1, 2), ScoreChange.Decode("u 1 2"));

    /// <summary>
    /// Too few or too many fields, a negative sequence and a score in words each give null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("only-one")]
    [InlineData("u 1 2 3 4")]
    [InlineData("u 1 2 -3")]
    [InlineData("u one 2")]
    public void MalformedNoticesAreIgnored(string message) => Assert.Null(ScoreChange.Decode(message));
}
