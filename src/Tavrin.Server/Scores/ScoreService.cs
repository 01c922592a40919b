using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrin.Engine.Text;
using Tavrin.Game;
using Tavrin.Server.Model;
using Tavrin.Server.Store;

namespace Tavrin.Server.Scores;

/// <summary>
/// The one way into the high-score table: every write, removal and query goes through here, so a check that a run
/// really earned its score can stand in front of <see cref="SubmitAsync"/> alone. Rows are {"name": text, "score":
/// whole number}; the name is cleaned with the game's own rule before it is kept.
/// </summary>
public sealed class ScoreService
{
    /// <summary>The largest row body taken; a real one is a few dozen bytes.</summary>
    public const int MaxBodyBytes = 1024;

    /// <summary>The longest name taken before cleaning (cleaning then cuts it to the game's length).</summary>
    public const int MaxRawNameLength = 128;

    public const long MaxScore = int.MaxValue;

    private static readonly JsonDocumentOptions bodyOptions = new() { MaxDepth = 4 };

    private readonly IScoreStore store;
    private readonly int topCount;

    public ScoreService(IScoreStore store, Microsoft.Extensions.Options.IOptions<Options.LeaderboardOptions> options)
    {
        this.store = store;
        topCount = options.Value.TopCount;
    }

    /// <summary>The name as the game itself would keep and show it.</summary>
    public static string CleanName(string raw) => SafeText.Clean(raw, PlayerName.MaxLength);

    /// <summary>Reads a row from <paramref name="body"/>; on failure, <paramref name="errors"/> says what is wrong with it.</summary>
    public static bool TryParseRow(string body, out string name, out long score, out Dictionary<string, string[]> errors)
    {
        name = "";
        score = 0;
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
            if (key is not ("name" or "score"))
            {
                errors[key] = new[] { "A row holds only \"name\" and \"score\"." };
            }
        }
        if (row["name"] is JsonValue nameValue && nameValue.GetValueKind() == JsonValueKind.String)
        {
            var raw = nameValue.GetValue<string>();
            if (raw.Length > MaxRawNameLength)
            {
                errors["name"] = new[] { $"The name is longer than {MaxRawNameLength} characters." };
            }
            name = CleanName(raw);
        }
        else
        {
            errors["name"] = new[] { "The name must be text." };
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

    /// <summary>Keeps the row for <paramref name="userId"/>: the new name, and the score if it beats the kept best.</summary>
    public Task<ScoreRow> SubmitAsync(string userId, string cleanName, long score) => store.KeepBestAsync(userId, cleanName, score);

    public Task<bool> RemoveAsync(string userId) => store.RemoveAsync(userId);

    /// <summary>The top rows and, for a signed-in caller, their own row with its rank.</summary>
    public async Task<LeaderboardResult> QueryAsync(string? userId)
    {
        var top = store.TopAsync(topCount);
        var own = userId is null ? Task.FromResult<RankedRow?>(null) : store.OwnAsync(userId);
        await Task.WhenAll(top, own);
        return new LeaderboardResult(top.Result.Total, top.Result.Rows, own.Result);
    }
}
