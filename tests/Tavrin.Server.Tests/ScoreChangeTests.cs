/*
 * Checks the text form of a score change: encoding and decoding must give back an equal value,
 * also when one side is null.
 */
using Tavrin.Server.Model;

namespace Tavrin.Server.Tests;

/// <summary>Change notices as instances send them to each other.</summary>
public sealed class ScoreChangeTests
{
    [Theory]
    [InlineData(null, 60.0)]
    [InlineData(40.0, 60.0)]
    [InlineData(60.0, null)]
    [InlineData(2147483647.0, 2147483647.0)]
    public void ANoticeReadsBackAsSent(double? before, double? after)
    {
        var change = new ScoreChange("u-1f", before, after);

        Assert.Equal(change, ScoreChange.Decode(change.Encode()));
    }

    /// <summary>
    /// Too few fields, one too many, or a word for a number must give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("only-one")]
    [InlineData("u 1 2 3")]
    [InlineData("u one 2")]
    public void MalformedNoticesAreIgnored(string message) => Assert.Null(ScoreChange.Decode(message));
}
