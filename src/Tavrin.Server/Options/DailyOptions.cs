using System.ComponentModel.DataAnnotations;

namespace Tavrin.Server.Options;

/// <summary>The day boards: how late a run of the day before may still be sent, and how large its replay may be.</summary>
public sealed class DailyOptions
{
    public const string Section = "Daily";

    /// <summary>
    /// How long after midnight (UTC) a score for the day that just ended is still taken: a run begun before midnight
    /// counts for the day it began, and it may end (and be sent) after it.
    /// </summary>
    [Range(0, 24 * 60)]
    public int LateMinutes { get; set; } = 180;

    /// <summary>The largest replay taken with a score: by default the largest the game writes.</summary>
    [Range(1024, Tavrin.Game.Replays.Replay.MaxFileBytes)]
    public int MaxReplayBytes { get; set; } = Tavrin.Game.Replays.Replay.MaxFileBytes;
}
