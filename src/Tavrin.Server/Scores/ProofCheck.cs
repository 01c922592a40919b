using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Tavrin.Engine.Replays;
using Tavrin.Game;
using Tavrin.Server.Options;
using Tavrin.Server.Store;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Scores;

/// <summary>
/// What makes a replay the proof of a best, on either board. In this order: the player has no other proof in flight;
/// the replay's head (read, never its body) is whole, names the account that sends it, ends its run with the score
/// claimed and, for a day board, is that day's daily run; the checker, given the bytes as sent, plays it out to that
/// score; and, for a daily run, its play has proved no other account's best. An ordinary run's enemies are drawn from
/// the account it was flown under, so its frames sent under another account's name play otherwise and fail the
/// checker. A daily run's enemies are everyone's, so there a copy is known by its play: the print of a daily run that
/// proved a best (on its day's board or the all-time table) belongs to that account while the day's board is kept, and
/// a daily run older than that proves nothing more.
/// </summary>
public sealed class ProofCheck
{
    private readonly IRunVerifier verifier;
    private readonly ProofStore proofs;
    private readonly ReplayOptions options;
    private readonly TimeProvider clock;
    private readonly ServerMetrics metrics;
    private readonly ConcurrentDictionary<string, int> inFlight = new(StringComparer.Ordinal);

    public ProofCheck(IRunVerifier verifier, ProofStore proofs, IOptions<ReplayOptions> options, TimeProvider clock, ServerMetrics metrics)
    {
        this.verifier = verifier;
        this.proofs = proofs;
        this.options = options.Value;
        this.clock = clock;
        this.metrics = metrics;
    }

    /// <summary>
    /// Null when <paramref name="replay"/> proves <paramref name="score"/> for <paramref name="userId"/> on the board
    /// of <paramref name="day"/> (null: the all-time table), else why not.
    /// </summary>
    public async Task<string?> ProveAsync(string userId, long score, ReadOnlyMemory<byte> replay, DateOnly? day, CancellationToken cancel)
    {
        // The gate comes first: nothing of a replay is read while another of the player's is being checked.
        if (inFlight.AddOrUpdate(userId, 1, (_, n) => n + 1) > options.PerPlayer)
        {
            Leave(userId);
            return Refuse("busy", "Another of your runs is still being checked; send this one again when it is done.");
        }
        try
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
            var now = clock.GetUtcNow();
            if (head.DailyDay is { } flown && flown <= DailyRun.Today(now).AddDays(-DailyRun.KeptDays))
            {
                return Refuse("too_old", $"The daily run of {DailyRun.Key(flown)} is older than its board and proves no best now.");
            }
            var verdict = await verifier.VerifyAsync(replay, cancel);
            if (!verdict.Played)
            {
                return Refuse("not_played", $"The run does not hold up when played again: {verdict.Reason}");
            }
            if (verdict.Destroyed != score)
            {
                return Refuse("wrong_count", $"The run does not hold up when played again: it destroyed {verdict.Destroyed}, not {score}.");
            }
            if (head.DailyDay is not { } daily)
            {
                return null;
            }
            var owner = await proofs.ClaimAsync(DailyRun.Key(daily), PlayPrint(head.Result), userId, DailyBoards.KeepFor(daily, now));
            return owner == userId ? null : Refuse("taken", "This run has already proved a best for another player; a run proves the best of the player who flew it alone.");
        }
        finally
        {
            Leave(userId);
        }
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

    private void Leave(string userId)
    {
        if (inFlight.AddOrUpdate(userId, 0, (_, n) => n - 1) <= 0)
        {
            inFlight.TryRemove(new KeyValuePair<string, int>(userId, 0));
        }
    }
}
