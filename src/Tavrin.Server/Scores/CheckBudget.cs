using System.Diagnostics;
using System.Globalization;

namespace Tavrin.Server.Scores;

/// <summary>
/// What one replay may cost the checker that plays it: wall time, frames played, and the bytes its thread allocates
/// (setting up its world included). <see cref="Start"/> takes the thread's and the clock's marks; <see cref="Check"/>,
/// called after every frame on that same thread, throws a <see cref="CheckBudgetException"/> once any of them is spent.
/// </summary>
public sealed class CheckBudget
{
    private readonly TimeSpan wallTime;
    private readonly int frames;
    private readonly long allocatedBytes;
    private long startedAt;
    private long allocatedBefore;

    public CheckBudget(TimeSpan wallTime, int frames, long allocatedBytes)
    {
        this.wallTime = wallTime;
        this.frames = frames;
        this.allocatedBytes = allocatedBytes;
    }

    /// <summary>The reason given for a replay stopped at its time.</summary>
    public static string TookTooLong(TimeSpan wallTime) =>
        string.Create(CultureInfo.InvariantCulture, $"the replay took longer than {wallTime.TotalSeconds:0.###} s to play");

    /// <summary>The reason given for a replay that needed more than a checker may give it.</summary>
    public const string OverLimits = "the replay could not be played within the server's limits";

    /// <summary>Marks the start of a check on the calling thread.</summary>
    public void Start()
    {
        startedAt = Stopwatch.GetTimestamp();
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>After a frame: throws when the check has spent its time, its frames or its memory.</summary>
    public void Check(int framesPlayed)
    {
        if (Stopwatch.GetElapsedTime(startedAt) > wallTime)
        {
            throw new CheckBudgetException(TookTooLong(wallTime));
        }
        if (framesPlayed > frames)
        {
            throw new CheckBudgetException($"the replay is longer than the {frames} frames the server plays");
        }
        if (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore > allocatedBytes)
        {
            throw new CheckBudgetException(OverLimits);
        }
    }
}
