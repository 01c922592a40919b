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

    /// <summary>The best <paramref name="top"/> rows, best first, and how many rows there are.</summary>
    Task<(IReadOnlyList<RankedRow> Rows, long Total)> TopAsync(int top);

    /// <summary>The player's row with its rank, or null when they have none.</summary>
    Task<RankedRow?> OwnAsync(string userId);

    /// <summary>
    /// For each player that moved up from <c>From</c> to <c>To</c>: how many rows now stand between where they were and
    /// where they are, and their name (one round trip for all). Cheaper than a rank where a rank costs time in
    /// proportion to the table.
    /// </summary>
    Task<(long Between, string Name)[]> PassedManyAsync(IReadOnlyList<(string UserId, double From, double To)> moves);

    /// <summary>The player's rows with their ranks, in the same order, null where a player has none (one round trip for all).</summary>
    Task<RankedRow?[]> OwnManyAsync(IReadOnlyList<string> userIds);
}
