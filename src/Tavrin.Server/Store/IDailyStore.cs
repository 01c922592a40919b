using Tavrin.Server.Model;

namespace Tavrin.Server.Store;

/// <summary>The day boards: one table per UTC day ("yyyy-MM-dd"), one row per player, each with the replay of its best run.</summary>
public interface IDailyStore
{
    /// <summary>
    /// Stores the name and, when higher than the player's kept best of <paramref name="day"/> (or the first of the
    /// day), the score with its replay; returns the row as now kept. The board is dropped after <paramref name="keepFor"/>.
    /// </summary>
    Task<ScoreRow> KeepBestAsync(string day, string userId, string name, long score, byte[] replay, TimeSpan keepFor);

    /// <summary>Removes the player's row of the day and its replay; false when there was none.</summary>
    Task<bool> RemoveAsync(string day, string userId);

    /// <summary>The best <paramref name="top"/> rows of the day, best first, and how many rows it has.</summary>
    Task<(IReadOnlyList<RankedRow> Rows, long Total)> TopAsync(string day, int top);

    /// <summary>The player's row of the day with its rank, or null.</summary>
    Task<RankedRow?> OwnAsync(string day, string userId);

    /// <summary>The replay of the player's best run of the day, or null.</summary>
    Task<byte[]?> ReplayAsync(string day, string userId);

    /// <summary>How many rows the day's board has.</summary>
    Task<long> CountAsync(string day);

    /// <summary>How the day's scores spread, in at most <paramref name="most"/> bars of one round width; empty for a board without rows.</summary>
    Task<IReadOnlyList<ScoreBucket>> DistributionAsync(string day, int most);
}
