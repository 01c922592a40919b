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

    /// <summary>
    /// The most live streams this instance holds open at once; fewer when its connection limit (sized from the
    /// process's file descriptor limit) leaves less room, as some connections are kept for requests.
    /// </summary>
    [Range(1, 1_000_000)]
    public int MaxStreams { get; set; } = 20_000;

    /// <summary>
    /// The most live streams one address holds open at once on this instance. Players behind one router share an
    /// address, so this is well above one player's need (a game opens one or two).
    /// </summary>
    [Range(1, 1_000_000)]
    public int MaxStreamsPerAddress { get; set; } = 100;
}
