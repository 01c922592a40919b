using System.ComponentModel.DataAnnotations;

namespace Tavrin.Server.Options;

/// <summary>How leaderboards are answered and pushed.</summary>
public sealed class LeaderboardOptions
{
    public const string Section = "Leaderboard";

    /// <summary>How many of the best rows a query returns, beside the caller's own row.</summary>
    [Range(1, 1000)]
    public int TopCount { get; set; } = 100;

    /// <summary>
    /// How long changes are gathered before open leaderboards are sent a fresh result. Kept well under a quarter of a
    /// second, which is as far as a listener may lag behind a change.
    /// </summary>
    [Range(1, 200)]
    public int CoalesceMilliseconds { get; set; } = 40;

    /// <summary>The most live streams this instance holds open at once.</summary>
    [Range(1, 1_000_000)]
    public int MaxStreams { get; set; } = 20_000;
}
