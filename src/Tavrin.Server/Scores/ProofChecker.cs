using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Tavrin.Server.Model;
using Tavrin.Server.Options;
using Tavrin.Server.Store;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Scores;

/// <summary>
/// Drains the proof queue: <see cref="ReplayOptions.WorkerCount"/> proofs at a time, each taken under a lease that is
/// renewed while its replay plays, proved (<see cref="ProofCheck.ProveAsync"/>), its row kept when it holds up, and then
/// settled, which tells the player. Any number of checkers, in any process on any machine, drain one store's queue;
/// a checker that dies leaves its proofs to the next one once their leases run out. Keeping a row twice keeps it once,
/// so a proof that is checked again after its checker died before settling it changes nothing more.
/// </summary>
public sealed partial class ProofChecker : BackgroundService
{
    /// <summary>How long a worker with nothing to do waits before it asks the queue again.</summary>
    public static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(100);

    /// <summary>How long a worker waits before trying the store again while it is away.</summary>
    public static readonly TimeSpan StoreRetry = TimeSpan.FromMilliseconds(500);

    private readonly StoreConnection store;
    private readonly ProofQueue queue;
    private readonly ProofCheck check;
    private readonly ScoreService scores;
    private readonly DailyBoards boards;
    private readonly ReplayOptions options;
    private readonly TimeProvider clock;
    private readonly ServerMetrics metrics;
    private readonly ILogger<ProofChecker> log;

    public ProofChecker(StoreConnection store, ProofQueue queue, ProofCheck check, ScoreService scores, DailyBoards boards,
        IOptions<ReplayOptions> options, TimeProvider clock, ServerMetrics metrics, ILogger<ProofChecker> log)
    {
        this.store = store;
        this.queue = queue;
        this.check = check;
        this.scores = scores;
        this.boards = boards;
        this.options = options.Value;
        this.clock = clock;
        this.metrics = metrics;
        this.log = log;
        Name = $"{Environment.MachineName}:{Environment.ProcessId}:{Guid.NewGuid().ToString("N")[..8]}";
    }

    /// <summary>This checker's name on the leases it holds.</summary>
    public string Name { get; }

    private TimeSpan Lease => TimeSpan.FromSeconds(options.LeaseSeconds);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        LogStarted(log, Name, options.WorkerCount);
        try
        {
            await store.WaitConnectedAsync(stopping);
            await Task.WhenAll(Enumerable.Range(0, options.WorkerCount).Select(_ => Task.Run(() => WorkAsync(stopping), stopping)));
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }

    private async Task WorkAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            QueuedProof? proof;
            bool dead;
            try
            {
                (proof, dead) = await queue.ClaimAsync(Name, Lease, options.MaxTries);
            }
            catch (RedisException)
            {
                await Task.Delay(StoreRetry, stopping);
                continue;
            }
            catch (FormatException e)
            {
                // A proof in the store that this checker cannot read: said once a turn, and the queue goes on.
                LogUnreadable(log, e.Message);
                await Task.Delay(StoreRetry, stopping);
                continue;
            }
            if (proof is null)
            {
                await Task.Delay(IdleWait, stopping);
                continue;
            }
            if (proof.Tries == 1)
            {
                metrics.QueueWait(clock.GetUtcNow() - proof.Queued);
            }
            if (dead)
            {
                LogGaveUp(log, proof.Id, proof.Tries - 1);
                metrics.ProofRefused("crashed");
                metrics.ScoreWrite(BoardOf(proof), "refused");
                await StoreAsync(() => queue.TellSettledAsync(proof.Id, proof.UserId), stopping);
                continue;
            }
            await CheckAsync(proof, stopping);
        }
    }

    private async Task CheckAsync(QueuedProof proof, CancellationToken stopping)
    {
        using var holding = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        var renewing = RenewAsync(proof.Id, holding);
        try
        {
            var refusal = await check.ProveAsync(proof, holding.Token);
            await StoreAsync(async () =>
            {
                if (refusal is null)
                {
                    _ = proof.Day is null ? await scores.KeepProvedAsync(proof) : await boards.KeepProvedAsync(proof);
                }
                await queue.SettleAsync(proof.Id, refusal is null ? ProofStatus.Kept : ProofStatus.Refused, refusal);
            }, holding.Token);
            metrics.ScoreWrite(BoardOf(proof), refusal is null ? "kept" : "refused");
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            // Stopping: the proof goes back to the queue for the next checker, at once rather than when the lease runs out.
            try
            {
                await queue.ReleaseAsync(proof.Id, Name);
            }
            catch (RedisException)
            {
                // The store is away: the lease runs out instead.
            }
        }
        catch (OperationCanceledException) when (holding.IsCancellationRequested)
        {
            // The lease went to another checker: the proof is theirs to finish.
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Whatever went wrong stays with this proof: its lease runs out and it counts as a try, so one that fails
            // every checker is refused in the end, and this checker goes on with the next.
            LogFailed(log, proof.Id, e);
        }
        finally
        {
            await holding.CancelAsync();
            await renewing;
        }
    }

    /// <summary>Renews the lease until <paramref name="holding"/> ends; cancels it when the proof is no longer this checker's.</summary>
    private async Task RenewAsync(string id, CancellationTokenSource holding)
    {
        try
        {
            while (true)
            {
                await Task.Delay(Lease / 3, holding.Token);
                try
                {
                    if (!await queue.RenewAsync(id, Name, Lease))
                    {
                        LogLost(log, id);
                        await holding.CancelAsync();
                        return;
                    }
                }
                catch (RedisException)
                {
                    // The store is away: the lease cannot run out there either meanwhile.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Runs <paramref name="step"/> until the store takes it (it may be restarting), or until <paramref name="cancel"/>.</summary>
    private static async Task StoreAsync(Func<Task> step, CancellationToken cancel)
    {
        while (true)
        {
            try
            {
                await step();
                return;
            }
            catch (RedisException)
            {
                await Task.Delay(StoreRetry, cancel);
            }
        }
    }

    private static string BoardOf(QueuedProof proof) => proof.Day is null ? ScoreService.Board : DailyBoards.Board;

    [LoggerMessage(Level = LogLevel.Information, Message = "Checker {Name}: draining the proof queue, {Workers} at a time")]
    private static partial void LogStarted(ILogger logger, string name, int workers);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Proof {Id} was refused: it stopped its checker {Tries} times")]
    private static partial void LogGaveUp(ILogger logger, string id, int tries);

    [LoggerMessage(Level = LogLevel.Error, Message = "A queued proof could not be read: {Reason}")]
    private static partial void LogUnreadable(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Proof {Id} could not be checked; it goes to the next checker when its lease runs out")]
    private static partial void LogFailed(ILogger logger, string id, Exception exception);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Proof {Id} went to another checker before this one finished it")]
    private static partial void LogLost(ILogger logger, string id);
}
