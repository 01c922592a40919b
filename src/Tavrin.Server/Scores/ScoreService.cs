using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrin.Engine.Text;
using Tavrin.Game;
using Tavrin.Server.Model;
using Tavrin.Server.Store;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Scores;

/// <summary>
/// The one way into the high-score table: every write, removal and query goes through here, so a check that a run
/// really earned its score stands in front of <see cref="SubmitAsync"/>: a score above the player's kept best is kept
/// only when the replay sent with it ({"replay": base64}) proves it, once a checker has played it (<see cref="ProofCheck"/>). Rows are
/// {"name": text, "score": whole number}; the name is cleaned with the game's own rule before it is kept.
/// </summary>
public sealed class ScoreService
{
    /// <summary>The all-time table's name in the server's counts.</summary>
    public const string Board = "all_time";

    /// <summary>The largest row body taken; a real one is a few dozen bytes.</summary>
    public const int MaxBodyBytes = 1024;

    /// <summary>The largest replay a row may carry.</summary>
    public int MaxReplayBytes => replayOptions.MaxReplayBytes;

    /// <summary>The largest row body taken when it carries a replay.</summary>
    public int MaxBodyBytesWithReplay => BodyBytesWithReplay(replayOptions.MaxReplayBytes);

    /// <summary>The largest row body taken when it carries a replay of at most <paramref name="maxReplayBytes"/>: a plain row's room and the replay in base64.</summary>
    public static int BodyBytesWithReplay(int maxReplayBytes) => MaxBodyBytes + (maxReplayBytes + 2) / 3 * 4;

    /// <summary>The longest name taken before cleaning (cleaning then cuts it to the game's length).</summary>
    public const int MaxRawNameLength = 128;

    public const long MaxScore = int.MaxValue;

    private static readonly JsonDocumentOptions bodyOptions = new() { MaxDepth = 4, AllowDuplicateProperties = false };

    private readonly IScoreStore store;
    private readonly RankIndex index;
    private readonly int topCount;
    private readonly ProofCheck proofs;
    private readonly Options.ReplayOptions replayOptions;
    private readonly ServerMetrics metrics;

    public ScoreService(IScoreStore store, RankIndex index, Microsoft.Extensions.Options.IOptions<Options.LeaderboardOptions> options,
        ProofCheck proofs, Microsoft.Extensions.Options.IOptions<Options.ReplayOptions> replayOptions, ServerMetrics metrics)
    {
        this.metrics = metrics;
        this.store = store;
        this.index = index;
        topCount = options.Value.TopCount;
        this.proofs = proofs;
        this.replayOptions = replayOptions.Value;
    }

    /// <summary>Reads a row from <paramref name="body"/>; on failure, <paramref name="errors"/> says what is wrong with it.</summary>
    public static bool TryParseRow(string body, out string name, out long score, out Dictionary<string, string[]> errors) =>
        TryParseRow(body, 0, out name, out score, out _, out errors);

    /// <summary>
    /// Reads a row that may carry the replay of its run (at most <paramref name="maxReplayBytes"/>; 0 takes none);
    /// on failure, <paramref name="errors"/> says what is wrong with it.
    /// </summary>
    public static bool TryParseRow(string body, int maxReplayBytes, out string name, out long score, out byte[]? replay, out Dictionary<string, string[]> errors)
    {
        name = "";
        score = 0;
        replay = null;
        errors = new Dictionary<string, string[]>();
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(body, documentOptions: bodyOptions);
        }
        catch (JsonException)
        {
            errors["body"] = new[] { "The row is not JSON." };
            return false;
        }
        if (node is not JsonObject row)
        {
            errors["body"] = new[] { "The row must be an object with \"name\" and \"score\"." };
            return false;
        }
        foreach (var (key, _) in row)
        {
            if (key is not ("name" or "score") && !(key == "replay" && maxReplayBytes > 0))
            {
                errors[key] = new[] { "A row holds only \"name\" and \"score\"." };
            }
        }
        if (maxReplayBytes > 0 && row["replay"] is { } packed)
        {
            var bytes = Text(packed) is { } text ? FromBase64(text) : null;
            if (bytes is null || bytes.Length > maxReplayBytes)
            {
                errors["replay"] = new[] { $"The replay must be base64 text of at most {maxReplayBytes} bytes." };
            }
            replay = bytes;
        }
        if (Text(row["name"]) is { } raw)
        {
            if (raw.Length > MaxRawNameLength)
            {
                errors["name"] = new[] { $"The name is longer than {MaxRawNameLength} characters." };
            }
            name = PlayerName.Clean(raw);
        }
        else
        {
            errors["name"] = new[] { "The name must be text (whole UTF-16: no lone surrogate)." };
        }
        if (row["score"] is JsonValue scoreValue && scoreValue.GetValueKind() == JsonValueKind.Number
            && scoreValue.TryGetValue<long>(out var whole) && whole is >= 0 and <= MaxScore)
        {
            score = whole;
        }
        else
        {
            errors["score"] = new[] { $"The score must be a whole number from 0 to {MaxScore}." };
        }
        return errors.Count == 0;
    }

    /// <summary>
    /// Keeps the row at once when its score is no new best; a new best is kept only with <paramref name="replay"/>, whose
    /// proof is queued for a checker (<see cref="ProofCheck"/>), which keeps the row when it holds up
    /// (<see cref="KeepProvedAsync"/>). A replay whose head cannot prove the score is refused at once.
    /// </summary>
    public async Task<Submission> SubmitAsync(string userId, string cleanName, long score, byte[]? replay, CancellationToken cancel)
    {
        var answer = await TakeAsync(userId, cleanName, score, replay);
        metrics.ScoreWrite(Board, answer.Kind switch
        {
            SubmissionKind.Kept => "kept",
            SubmissionKind.Queued => "queued",
            SubmissionKind.Later => "later",
            _ => "refused",
        });
        return answer;
    }

    private async Task<Submission> TakeAsync(string userId, string cleanName, long score, byte[]? replay)
    {
        if (replayOptions.RequireReplay || replay is not null)
        {
            var kept = (long)((await store.RowsManyAsync(new[] { userId }))[0].Score ?? 0);
            if (score > kept)
            {
                if (replay is null)
                {
                    return Submission.Refused(proofs.Refuse("missing", $"A new best ({score}) is kept only with the replay of its run."));
                }
                return await proofs.SubmitAsync(userId, null, cleanName, score, replay);
            }
        }
        return new Submission(SubmissionKind.Kept, Row: await store.KeepBestAsync(userId, cleanName, score));
    }

    /// <summary>
    /// Keeps a row whose proof a checker has seen hold up, with its replay when it is the best now. Keeping it twice (a
    /// checker died before it could say it was done, and another checked it again) keeps it once.
    /// </summary>
    public async Task<ScoreRow> KeepProvedAsync(QueuedProof proof)
    {
        var row = await store.KeepBestAsync(proof.UserId, proof.Name, proof.Score);
        if (row.Score == proof.Score)
        {
            await store.SetReplayAsync(proof.UserId, proof.Replay);
        }
        return row;
    }

    /// <summary>The player's row with its rank (null when they have none), how many rows the table has, and whether the replay of the best is kept.</summary>
    public async Task<(RankedRow? Best, long Total, bool HasReplay)> PlayerAsync(string userId)
    {
        var own = OwnRowsAsync(new[] { userId });
        var total = store.CountAsync();
        var replay = store.HasReplayAsync(userId);
        await Task.WhenAll(own, total, replay);
        return (own.Result[0], TotalWithIndex(total.Result), replay.Result);
    }

    /// <summary>The replay of the player's best, or null.</summary>
    public Task<byte[]?> ReplayAsync(string userId) => store.GetReplayAsync(userId);

    /// <summary>The text of a JSON string, or null for anything else, a string with a lone surrogate included.</summary>
    private static string? Text(JsonNode? node)
    {
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
        {
            return null;
        }
        try
        {
            return value.GetValue<string>();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static byte[]? FromBase64(string text)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public Task<bool> RemoveAsync(string userId) => store.RemoveAsync(userId);

    /// <summary>The top rows, best first, and how many rows the table holds.</summary>
    public Task<(IReadOnlyList<RankedRow> Rows, long Total)> TopAsync() => store.TopAsync(topCount);

    /// <summary>The top rows and, for a signed-in caller, their own row with its rank.</summary>
    public async Task<LeaderboardResult> QueryAsync(string? userId)
    {
        var top = store.TopAsync(topCount);
        var own = userId is null ? Task.FromResult(new RankedRow?[] { null }) : OwnRowsAsync(new[] { userId });
        await Task.WhenAll(top, own);
        return new LeaderboardResult(top.Result.Total, top.Result.Rows, own.Result[0]);
    }

    /// <summary>The players' rows with their ranks (from the index once it is filled, else from the store), null where a player has none.</summary>
    public async Task<RankedRow?[]> OwnRowsAsync(IReadOnlyList<string> userIds)
    {
        if (!index.IsReady)
        {
            return await store.OwnManyAsync(userIds);
        }
        var rows = await store.RowsManyAsync(userIds);
        var ranked = new RankedRow?[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i].Score is { } score)
            {
                ranked[i] = new RankedRow(userIds[i], rows[i].Name, (long)score, index.RankOf(score));
            }
        }
        return ranked;
    }

    /// <summary>
    /// The row count to send beside ranks read from the index: the index can take a change a moment before or after
    /// the store's count was read, so the larger of the two is given, and no rank sent with it is past the end.
    /// </summary>
    public long TotalWithIndex(long storeTotal) => index.IsReady ? Math.Max(storeTotal, index.Count) : storeTotal;

    /// <summary><paramref name="row"/> with its rank as the index has it now (the score and name as they were).</summary>
    public RankedRow? Reranked(RankedRow? row)
    {
        if (row is null || !index.IsReady)
        {
            return row;
        }
        var rank = index.RankOf(row.Score);
        return rank == row.Rank ? row : row with { Rank = rank };
    }
}
