using System.Buffers.Binary;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Tavrin.Engine.Replays;
using Tavrin.Game;
using Tavrin.Server.Model;
using Tavrin.Server.Options;
using Tavrin.Server.Store;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Scores;

/// <summary>
/// What makes a replay the proof of a best, on either board. When the row comes in, the replay's head (read, never its
/// body) must be whole, name the account that sends it, end its run with the score claimed and, for a day board, be
/// that day's daily run; then the proof goes on the <see cref="ProofQueue"/>, one in flight per player, and the sender
/// is answered at once. A checker then plays the bytes as sent out to that score, and, for a daily run, its play must
/// have proved no other account's best. An ordinary run's enemies are drawn from the account it was flown under, so
/// its frames sent under another account's name play otherwise and fail the checker. A daily run's enemies are
/// everyone's, so there a copy is known by its play: the print of a daily run that proved a best (on its day's board or
/// the all-time table) belongs to that account while the day's board is kept, and a daily run older than that proves
/// nothing more.
/// </summary>
public sealed class ProofCheck
{
    /// <summary>How long a player whose proof is in flight is asked to wait before sending another.</summary>
    public const int BusyRetrySeconds = 5;

    private readonly IRunVerifier verifier;
    private readonly ProofStore proofs;
    private readonly ProofQueue queue;
    private readonly ReplayOptions options;
    private readonly TimeProvider clock;
    private readonly ServerMetrics metrics;

    public ProofCheck(IRunVerifier verifier, ProofStore proofs, ProofQueue queue, IOptions<ReplayOptions> options, TimeProvider clock, ServerMetrics metrics)
    {
        this.verifier = verifier;
        this.proofs = proofs;
        this.queue = queue;
        this.options = options.Value;
        this.clock = clock;
        this.metrics = metrics;
    }

    /// <summary>
    /// Queues <paramref name="replay"/> as the proof of <paramref name="score"/> for <paramref name="userId"/> on the
    /// board of <paramref name="day"/> (null: the all-time table), or refuses it at once when its head cannot prove it.
    /// </summary>
    public async Task<Submission> SubmitAsync(string userId, string? day, string name, long score, byte[] replay)
    {
        if (HeadProblem(userId, score, replay, DayOf(day)) is { } refusal)
        {
            return Submission.Refused(refusal);
        }
        var (entry, id, state) = await queue.EnqueueAsync(userId, day, name, score, replay, options.MaxQueued);
        switch (entry)
        {
            case QueueEntry.PlayerBusy:
                metrics.ProofRefused("busy");
                return new Submission(SubmissionKind.Later, Text: "Another of your runs is still being checked; send this one again when it is done.",
                    RetryAfterSeconds: BusyRetrySeconds);
            case QueueEntry.QueueFull:
                metrics.ProofRefused("queue_full");
                return new Submission(SubmissionKind.Later, Text: "The server has too many runs to check just now; send this one again in a little while.",
                    RetryAfterSeconds: options.FullRetrySeconds);
            default:
                if (entry == QueueEntry.Added)
                {
                    metrics.ProofQueued();
                }
                return new Submission(SubmissionKind.Queued, Proof: await queue.StatusAsync(id, userId) ?? new ProofStatus(id, state, score, day, null));
        }
    }

    /// <summary>
    /// Null when the queued <paramref name="proof"/> holds up when its replay is played again, else why not. Its head is
    /// read again first: what was queued is taken on no one's word.
    /// </summary>
    public async Task<string?> ProveAsync(QueuedProof proof, CancellationToken cancel)
    {
        if (HeadProblem(proof.UserId, proof.Score, proof.Replay, DayOf(proof.Day)) is { } problem)
        {
            return problem;
        }
        var verdict = await verifier.VerifyAsync(proof.Replay, cancel);
        if (!verdict.Played)
        {
            return Refuse("not_played", $"The run does not hold up when played again: {verdict.Reason}");
        }
        if (verdict.Destroyed != proof.Score)
        {
            return Refuse("wrong_count", $"The run does not hold up when played again: it destroyed {verdict.Destroyed}, not {proof.Score}.");
        }
        var head = Replay.ReadHead(proof.Replay);
        if (head.DailyDay is not { } daily)
        {
            return null;
        }
        // A proof checked a second time (its first checker died after this) finds the print its own already.
        var owner = await proofs.ClaimAsync(DailyRun.Key(daily), PlayPrint(head.Result), proof.UserId, DailyBoards.KeepFor(daily, clock.GetUtcNow()));
        return owner == proof.UserId ? null : Refuse("taken", "This run has already proved a best for another player; a run proves the best of the player who flew it alone.");
    }

    private static DateOnly? DayOf(string? key) => key is not null && DailyRun.TryParseKey(key, out var day) ? day : null;

    /// <summary>Why the head of <paramref name="replay"/> cannot prove <paramref name="score"/> for <paramref name="userId"/> on the board of <paramref name="day"/>, or null.</summary>
    private string? HeadProblem(string userId, long score, ReadOnlyMemory<byte> replay, DateOnly? day)
    {
        ReplayHead head;
        try
        {
            head = Replay.ReadHead(replay);
        }
        catch (ReplayFormatException e)
        {
            return Refuse("unreadable", $"The replay cannot be read: {e.Message}");
        }
        if (ClaimProblem(head, userId, score, day) is { } problem)
        {
            return Refuse(problem.Reason, problem.Text);
        }
        if (head.DailyDay is { } flown && flown <= DailyRun.Today(clock.GetUtcNow()).AddDays(-DailyRun.KeptDays))
        {
            return Refuse("too_old", $"The daily run of {DailyRun.Key(flown)} is older than its board and proves no best now.");
        }
        return null;
    }

    /// <summary>
    /// Why the head of a replay sent by <paramref name="userId"/> cannot stand behind <paramref name="score"/> on the
    /// board of <paramref name="day"/> (a short reason for the server's counts, and the words for the player), or null.
    /// </summary>
    public static (string Reason, string Text)? ClaimProblem(ReplayHead head, string userId, long score, DateOnly? day)
    {
        if (head.Player.Length == 0)
        {
            return ("signed_out", "The run was flown while signed out: it belongs to no account and proves no one's best.");
        }
        if (head.Player != userId)
        {
            return ("other_player", "The run was flown by another player: a run proves the best of the player who flew it alone.");
        }
        if (day is { } board && head.DailyDay != board)
        {
            return ("wrong_day", head.DailyDay is { } other
                ? $"The replay is the daily run of {DailyRun.Key(other)}, not of {DailyRun.Key(board)}."
                : "The replay is not of a daily run.");
        }
        if (head.Result.Ending != ReplayEnding.RunEnded)
        {
            return ("not_ended", "The replay's run did not end.");
        }
        if (head.Result.Destroyed != score)
        {
            return ("wrong_score", $"The replay's run destroyed {head.Result.Destroyed}, not the {score} claimed.");
        }
        return null;
    }

    /// <summary>Counts a refusal under <paramref name="reason"/> and gives its words for the player.</summary>
    public string Refuse(string reason, string text)
    {
        metrics.ProofRefused(reason);
        return text;
    }

    /// <summary>
    /// A print of how a run played out: its statistics, its length and where the ship and everything in play stood at
    /// its end, all of which the checker has seen it play out to. Two players' runs meet here only if they are one run.
    /// </summary>
    public static string PlayPrint(ReplayResult result)
    {
        Span<byte> bytes = stackalloc byte[48];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, result.Distance);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[4..], result.Destroyed);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[8..], result.Pickups);
        BinaryPrimitives.WriteDoubleLittleEndian(bytes[12..], result.Seconds);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[20..], result.Ship.X);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[24..], result.Ship.Y);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[28..], result.InPlay);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes[32..], result.Positions);
        return Convert.ToHexStringLower(SHA256.HashData(bytes[..40]));
    }
}
