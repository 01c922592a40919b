using System.ComponentModel.DataAnnotations;

namespace Tavrin.Server.Options;

/// <summary>
/// How a claimed best is proved: its proof waits on a queue in the store, one in flight per player and a bound in all,
/// until a checker plays the run's replay again headless on long-lived checker processes, a few at a time, each held
/// to a time, a frame and a memory limit.
/// </summary>
public sealed class ReplayOptions
{
    public const string Section = "Replays";

    /// <summary>A score above the player's kept best is stored only with a replay that plays out to it.</summary>
    public bool RequireReplay { get; set; } = true;

    /// <summary>
    /// The largest replay taken, in bytes: by default the largest the game writes (a two-minute run is about 5 KiB, and
    /// the game records a run of up to three hours), so any run the game can produce can be proved.
    /// </summary>
    [Range(1024, 16 * 1024 * 1024)]
    public int MaxReplayBytes { get; set; } = Tavrin.Game.Replays.Replay.MaxFileBytes;

    /// <summary>Replays played at once by each checker (a process of role "all" or "checker"); 0 means half the machine's cores, at least one.</summary>
    [Range(0, 1024)]
    public int Workers { get; set; }

    /// <summary>Proofs in the queue at once, waiting or being checked, across every server; past it a row is answered 429.</summary>
    [Range(1, 10_000_000)]
    public int MaxQueued { get; set; } = 10_000;

    /// <summary>The Retry-After sent with a row turned away because the queue is full, in seconds.</summary>
    [Range(1, 3600)]
    public int FullRetrySeconds { get; set; } = 30;

    /// <summary>
    /// How long a checker's hold on a proof lasts unless renewed (it renews it three times as often while it plays):
    /// the proof of a checker that died is taken by another this long after its last renewal.
    /// </summary>
    [Range(1, 600)]
    public int LeaseSeconds { get; set; } = 10;

    /// <summary>How many times a proof is taken by a checker before it is refused as one that stops its checker.</summary>
    [Range(1, 100)]
    public int MaxTries { get; set; } = 3;

    /// <summary>
    /// Wall seconds a replay may take to play; a slower one is stopped and the score refused. A proof waits on the queue,
    /// not on a player's request, so this leaves room for the longest run the game records (three hours of play).
    /// </summary>
    [Range(1, 3600)]
    public int TimeoutSeconds { get; set; } = 600;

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
