using System.Diagnostics;
using Microsoft.Extensions.Options;
using Tavrin.Server.Options;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Scores;

/// <summary>
/// Plays claimed runs again to see what they really destroyed. The replays go to long-lived checker processes of the
/// server's own program (<see cref="CheckerProcess"/>), each playing <see cref="ReplayOptions.CheckerThreadCount"/> at
/// once, one world a thread, each replay held to its own time, frames and memory, and its process's heap held to a hard
/// limit; at most <see cref="ReplayOptions.WorkerCount"/> are played at once. A checker is replaced after a spent budget
/// or <see cref="ReplayOptions.ChecksPerChecker"/> replays. One that stops answering is killed at its replay's time;
/// one that dies costs only the replay that killed it: the others in it are played again, each in a checker of its
/// own, and the one that dies alone too is refused. The checker gets the bytes as they were sent: the server never
/// unpacks a replay itself.
/// </summary>
public sealed partial class ReplayVerifier : IRunVerifier, IDisposable
{
    /// <summary>How much longer than a replay's own time its checker is given to answer before it is taken as hung.</summary>
    private static readonly TimeSpan HangGrace = TimeSpan.FromSeconds(5);

    /// <summary>Replays played again on a fresh checker after theirs was stopped for another's fault, at most.</summary>
    private const int MostRetries = 3;

    private readonly ReplayOptions options;
    private readonly ILogger<ReplayVerifier> log;
    private readonly SemaphoreSlim workers;
    private readonly ServerMetrics metrics;
    private readonly CheckerProcess?[] checkers;
    private readonly List<CheckerProcess> running = new();
    private readonly string program = typeof(ReplayVerifier).Assembly.Location;
    /// <summary>The reason a replay stopped at its time is given, by its checker or here.</summary>
    private readonly string tookTooLong;
    private bool disposed;

    public ReplayVerifier(IOptions<ReplayOptions> options, ILogger<ReplayVerifier> log, ServerMetrics metrics)
    {
        this.options = options.Value;
        this.log = log;
        this.metrics = metrics;
        workers = new SemaphoreSlim(this.options.WorkerCount);
        tookTooLong = CheckBudget.TookTooLong(TimeSpan.FromSeconds(this.options.TimeoutSeconds));
        checkers = new CheckerProcess?[(this.options.WorkerCount + this.options.CheckerThreadCount - 1) / this.options.CheckerThreadCount];
    }

    /// <summary>Checker processes started so far.</summary>
    public int CheckersStarted { get; private set; }

    /// <summary>Plays <paramref name="replay"/>; the verdict says what it destroyed, or why it could not be played.</summary>
    public async Task<ReplayVerdict> VerifyAsync(ReadOnlyMemory<byte> replay, CancellationToken cancel)
    {
        if (replay.Length > Replay.MaxFileBytes)
        {
            return ReplayVerdict.Refused("the replay is larger than any replay");
        }
        await workers.WaitAsync(cancel);
        // Once sent, a replay is seen through to its answer (which frees its place) even if the caller stops waiting.
        return await PlayAsync(replay).WaitAsync(cancel);
    }

    private async Task<ReplayVerdict> PlayAsync(ReadOnlyMemory<byte> replay)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var alone = false;
            for (var retries = 0; ; retries++)
            {
                var checker = alone ? StartOneOff() : Take();
                try
                {
                    var answer = await AnswerAsync(checker, replay);
                    if (answer is null)
                    {
                        LogTimedOut(log, options.TimeoutSeconds, checker.Id);
                        metrics.ProofChecked("timed_out", clock.Elapsed);
                        return ReplayVerdict.Refused(tookTooLong);
                    }
                    if (answer.Recycle)
                    {
                        LogRetired(log, checker.Id, answer.Reason ?? "");
                        checker.Retire();
                    }
                    if (!answer.Fault || checker.Threads == 1)
                    {
                        LogPlayed(log, clock.Elapsed.TotalMilliseconds, answer.Played, checker.Id);
                        metrics.ProofChecked(answer.Played ? "played" : answer.Reason == tookTooLong ? "timed_out" : "failed", clock.Elapsed);
                        return answer.Verdict;
                    }
                    // Out of memory with other replays beside it: which of them took it is not known, so it plays alone.
                    alone = true;
                }
                catch (CheckerLostException lost)
                {
                    if (!lost.Blameless && (alone || checker.Threads == 1))
                    {
                        // It died with nothing else in it: this replay ended it.
                        LogKilledChecker(log, checker.Id);
                        metrics.ProofChecked("failed", clock.Elapsed);
                        return ReplayVerdict.Refused(CheckBudget.OverLimits);
                    }
                    if (retries >= MostRetries)
                    {
                        metrics.ProofChecked("failed", clock.Elapsed);
                        return ReplayVerdict.Refused(CheckBudget.OverLimits);
                    }
                    LogRetried(log, checker.Id);
                    alone |= !lost.Blameless;
                }
                finally
                {
                    checker.Release();
                }
            }
        }
        finally
        {
            workers.Release();
        }
    }

    /// <summary>The checker's answer, or null when it did not answer in time (it is then killed, and the others in it play again).</summary>
    private async Task<CheckerAnswer?> AnswerAsync(CheckerProcess checker, ReadOnlyMemory<byte> replay)
    {
        try
        {
            return await checker.CheckAsync(replay).WaitAsync(TimeSpan.FromSeconds(options.TimeoutSeconds) + HangGrace);
        }
        catch (TimeoutException)
        {
            checker.Kill(othersBlameless: true);
            return null;
        }
    }

    /// <summary>A place on a running checker, starting one where a checker has been retired or has ended.</summary>
    private CheckerProcess Take()
    {
        lock (checkers)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            foreach (var checker in checkers)
            {
                if (checker is not null && checker.TryTake(options.ChecksPerChecker))
                {
                    return checker;
                }
            }
            var free = Array.FindIndex(checkers, c => c is null || c.Closed);
            if (free < 0)
            {
                return StartOneOff();
            }
            return checkers[free] = StartChecker(options.CheckerThreadCount);
        }
    }

    /// <summary>A checker of one thread for one replay alone, which ends once it has answered.</summary>
    private CheckerProcess StartOneOff()
    {
        var checker = StartChecker(threads: 1);
        checker.Retire();
        return checker;
    }

    /// <summary>Starts a checker and takes its first place.</summary>
    private CheckerProcess StartChecker(int threads)
    {
        lock (checkers)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            CheckerProcess? checker = null;
            checker = CheckerProcess.Start(program, threads, options.MemoryLimitMegabytes * threads, TimeSpan.FromSeconds(options.TimeoutSeconds),
                options.MaxFrames, options.AllocationLimitMegabytes, line => LogCheckerSaid(log, checker?.Id ?? 0, line));
            CheckersStarted++;
            running.Add(checker);
            LogStarted(log, checker.Id, threads);
            _ = checker.Exited.ContinueWith(_ =>
            {
                lock (checkers)
                {
                    running.Remove(checker);
                }
                checker.Dispose();
            }, TaskScheduler.Default);
            checker.TryTake(options.ChecksPerChecker);
            return checker;
        }
    }

    public void Dispose()
    {
        lock (checkers)
        {
            disposed = true;
            foreach (var checker in running)
            {
                checker.Kill(othersBlameless: true);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "A replay was stopped after {Seconds} s (its checker {Checker} killed)")]
    private static partial void LogTimedOut(ILogger logger, int seconds, int checker);

    [LoggerMessage(Level = LogLevel.Information, Message = "A replay was checked in {Milliseconds:F0} ms (played: {Played}; checker {Checker})")]
    private static partial void LogPlayed(ILogger logger, double milliseconds, bool played, int checker);

    [LoggerMessage(Level = LogLevel.Information, Message = "Replay checker {Checker} started with {Threads} threads")]
    private static partial void LogStarted(ILogger logger, int checker, int threads);

    [LoggerMessage(Level = LogLevel.Information, Message = "Replay checker {Checker} is replaced: {Reason}")]
    private static partial void LogRetired(ILogger logger, int checker, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Replay checker {Checker} ended under a replay; it is played again on a fresh checker")]
    private static partial void LogRetried(ILogger logger, int checker);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Replay checker {Checker}: {Line}")]
    private static partial void LogCheckerSaid(ILogger logger, int checker, string line);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A replay ended its checker {Checker} alone and is refused")]
    private static partial void LogKilledChecker(ILogger logger, int checker);
}
