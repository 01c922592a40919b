/*
 * Tests the rank given to children of an ordered snapshot. A whole table has its ranks worked out
 * from the ordering value, while a leaderboard answer carries ranks that must be kept, as its rows
 * are only part of the table. In both cases children are listed from the lowest score up, so ranks
 * run downwards.
 */
using System.Text.Json.Nodes;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;

namespace Tavrin.Engine.Tests.Services;

/// <summary>Children of an ordered snapshot know their place in the whole table, whether it was sent whole or in part.</summary>
public class SnapshotRankTests
{
    private static JsonObject Table(params (string Key, int Score)[] rows)
    {
        var table = new JsonObject();
        foreach (var (key, score) in rows)
        {
            table[key] = new JsonObject { ["name"] = key, ["score"] = score };
        }
        return table;
    }

    [Fact]
    public void AWholeTableRanksItsChildrenFromTheHighest()
    {
        var snapshot = new DataSnapshot("scores", Table(("a", 5), ("b", 50), ("c", 20)), "score");

        // Score 5 is listed first but ranks third of three; the highest score, 50, is listed last
        // with rank 1.
        Assert.Equal(new[] { ("a", 3L), ("c", 2L), ("b", 1L) }, snapshot.Children.Select(c => (c.Key!, c.Rank!.Value)));
        // Without an ordering child there is nothing to rank by, so Rank is null.
        Assert.Null(new DataSnapshot("scores", Table(("a", 5))).Children[0].Rank);
    }

    [Fact]
    public void APartTableKeepsTheRanksTheServerGave()
    {
        const string answer = """
            {"total":5000,"rows":[{"key":"top","name":"Top","score":900,"rank":1},{"key":"next","name":"Next","score":800,"rank":2}],
             "own":{"key":"me","name":"Me","score":3,"rank":4213}}
            """;

        var snapshot = LeaderboardAnswer.ToSnapshot(answer, "scores", "score");

        // The player's own row joins the two top rows and keeps rank 4213; counting the three rows
        // would have made it 3.
        Assert.Equal(new[] { ("me", 4213L), ("next", 2L), ("top", 1L) }, snapshot.Children.Select(c => (c.Key!, c.Rank!.Value)));
        Assert.Equal("Me", snapshot.Child("me/name").Text);
    }

    /// <summary>
    /// The cases are a key with a slash, a key that is a number, and rows that are not an array.
    /// With no usable row left, the snapshot does not exist.
    /// </summary>
    [Theory]
    [InlineData("""{"rows":[{"key":"a/b","name":"X","score":1,"rank":1}],"own":null}""")]
    [InlineData("""{"rows":[{"key":7,"name":"X","score":1,"rank":1}],"own":null}""")]
    [InlineData("""{"rows":"nope","own":null}""")]
    public void RowsWithUnusableKeysAreLeftOut(string answer)
    {
        Assert.False(LeaderboardAnswer.ToSnapshot(answer, "scores", "score").Exists);
    }
}
