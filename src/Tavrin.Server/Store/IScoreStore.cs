using Tavrin.Server.Model;

namespace Tavrin.Server.Store;

/// <summary>The high-score table: one row per player, ordered by best score.</summary>
public interface IScoreStore
{
    /// <summary>Stores the name and, when higher than the kept one, the score; returns the row as now kept.</summary>
    Task<ScoreRow> KeepBestAsync(string userId, string name, long score);

    /// <summary>Keeps <paramref name="replay"/> as the replay of the player's best.</summary>
    Task SetReplayAsync(string userId, byte[] replay);

    /// <summary>The replay of the player's best, or null when none is kept.</summary>
    Task<byte[]?> GetReplayAsync(string userId);

    /// <summary>Removes the player's row and its replay; false when there was none.</summary>
    Task<bool> RemoveAsync(string userId);

    /// <summary>The best <paramref name="top"/> rows, best first (equal scores share a rank), and how many rows there are.</summary>
    Task<(IReadOnlyList<RankedRow> Rows, long Total)> TopAsync(int top);

    /// <summary>The players' best scores and names, in the same order, a null score where a player has no row (one round trip for all).</summary>
    Task<(double? Score, string Name)[]> RowsManyAsync(IReadOnlyList<string> userIds);

    /// <summary>The players' rows with their ranks (equal scores share one), null where a player has none (two round trips for all; slow in a large table on some stores).</summary>
    Task<RankedRow?[]> OwnManyAsync(IReadOnlyList<string> userIds);

    /// <summary>How many rows the table has.</summary>
    Task<long> CountAsync();

    /// <summary>True when a replay of the player's best is kept.</summary>
    Task<bool> HasReplayAsync(string userId);
}
