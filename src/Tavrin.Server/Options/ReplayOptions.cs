using System.ComponentModel.DataAnnotations;

namespace Tavrin.Server.Options;

/// <summary>
/// How a claimed best is proved: the run's replay is played again headless by long-lived checker processes, a few at
/// a time, each held to a time, a frame and a memory limit, and at most a few in flight for any one player.
/// </summary>
public sealed class ReplayOptions
{
    public const string Section = "Replays";

    /// <summary>A score above the player's kept best is stored only with a replay that plays out to it.</summary>
    public bool RequireReplay { get; set; } = true;

    /// <summary>The largest replay taken, in bytes (a five-minute run is a few tens of kilobytes).</summary>
    [Range(1024, 16 * 1024 * 1024)]
    public int MaxReplayBytes { get; set; } = 1024 * 1024;

    /// <summary>Replays played at once across the server; 0 means half the machine's cores, at least one.</summary>
    [Range(0, 1024)]
    public int Workers { get; set; }

    /// <summary>Replays of one player in flight at once; more are turned down until one finishes.</summary>
    [Range(1, 64)]
    public int PerPlayer { get; set; } = 1;

    /// <summary>Wall seconds a replay may take to play; a slower one is stopped and the score refused.</summary>
    [Range(1, 3600)]
    public int TimeoutSeconds { get; set; } = 60;

    /// <summary>The managed heap each replay a checker plays at once may take, in megabytes: a checker's process of N threads grows to N times this.</summary>
    [Range(64, 65536)]
    public int MemoryLimitMegabytes { get; set; } = 512;

    /// <summary>
    /// What a replay's thread may allocate while it is set up and played, in megabytes, counted after every frame (a
    /// two-minute run allocates about 3).
    /// </summary>
    [Range(1, 1024 * 1024)]
    public int AllocationLimitMegabytes { get; set; } = 512;

    /// <summary>The most frames a replay may play (a run of three hours at sixty frames a second).</summary>
    [Range(1, Replay.MaxFrames)]
    public int MaxFrames { get; set; } = Replay.MaxFrames;

    /// <summary>
    /// Replays one checker process plays at once, one world a thread; 0 means all the <see cref="Workers"/> in one
    /// process. More share one process's compiled code and collector (a check takes less processor time), fewer lose
    /// less when one replay ends its process (those beside it are played again).
    /// </summary>
    [Range(0, 1024)]
    public int CheckerThreads { get; set; } = 4;

    /// <summary>
    /// Replays a checker process plays before it is replaced by a fresh one (one of seven threads held 121-126 MB
    /// resident over 8,500 two-minute runs), so whatever a long life gathers goes with it.
    /// </summary>
    [Range(1, 1_000_000)]
    public int ChecksPerChecker { get; set; } = 10_000;

    public int WorkerCount => Workers > 0 ? Workers : Math.Max(1, Environment.ProcessorCount / 2);

    public int CheckerThreadCount => CheckerThreads > 0 ? Math.Min(CheckerThreads, WorkerCount) : WorkerCount;
}
