namespace Tavrin.Server.Store;

/// <summary>
/// The Redis keys and channels of one game's data, all under one prefix. Keys that one command or transaction touches
/// together share a hash tag (the part in braces), so a Redis Cluster keeps them in one slot: the all-time table's
/// order, names and change count; one day board's order, names, change count and replays. Everything else (tokens,
/// all-time replays, analytics) is a key of its own and spreads over the cluster.
/// </summary>
public sealed class StoreKeys
{
    private readonly string prefix;

    public StoreKeys(string prefix)
    {
        this.prefix = prefix;
        var table = "{" + prefix + "scores}:";
        Ranking = table + "rank";
        Names = table + "names";
        Sequence = table + "seq";
        Blocked = prefix + "blocked";
        Changes = prefix + "scores:changes";
        DailyChanges = prefix + "daily:changes";
        LegacyRanking = prefix + "scores:rank";
        LegacyNames = prefix + "scores:names";
        LegacyReplays = prefix + "scores:replays";
        ProofQueueTag = "{" + prefix + "proofs}:";
    }

    /// <summary>
    /// What every key of the proof queue starts with: one hash tag, so all of them sit in one slot of a Redis Cluster and
    /// each step of the queue can touch several in one script.
    /// </summary>
    public string ProofQueueTag { get; }

    /// <summary>Sorted set: member the user id, score the best score. Gives the order, the top N and any rank.</summary>
    public string Ranking { get; }

    /// <summary>Hash: field the user id, value the row's cleaned name.</summary>
    public string Names { get; }

    /// <summary>Counter raised by every write of the table, in the write's own transaction: orders the change notices.</summary>
    public string Sequence { get; }

    /// <summary>Set of blocked user ids.</summary>
    public string Blocked { get; }

    /// <summary>Pub/sub channel: a <see cref="Model.ScoreChange"/> after every change of the table, heard by every instance.</summary>
    public string Changes { get; }

    /// <summary>Pub/sub channel: a <see cref="Model.DayChange"/> after every change of a day board.</summary>
    public string DailyChanges { get; }

    /// <summary>Where stores written before the hash tags kept the table's order (read once at start, then moved).</summary>
    public string LegacyRanking { get; }

    /// <summary>Where stores written before the hash tags kept the table's names.</summary>
    public string LegacyNames { get; }

    /// <summary>The one hash in which older stores kept every best replay (field the user id).</summary>
    public string LegacyReplays { get; }

    /// <summary>String: the replay of the run that set a player's all-time best.</summary>
    public string Replay(string userId) => prefix + "replay:" + userId;

    /// <summary>Sorted set of one day's board (UTC, "yyyy-MM-dd"): member the user id, score the best of that day.</summary>
    public string DailyRanking(string day) => Day(day) + "rank";

    /// <summary>Hash of one day's board: field the user id, value the row's cleaned name.</summary>
    public string DailyNames(string day) => Day(day) + "names";

    /// <summary>Counter raised by every write of one day's board, in the write's own transaction.</summary>
    public string DailySequence(string day) => Day(day) + "seq";

    /// <summary>String: the replay of the run that set a player's best of that day.</summary>
    public string DailyReplay(string day, string userId) => Day(day) + "replay:" + userId;

    /// <summary>Where stores written before the hash tags kept one day's order.</summary>
    public string LegacyDailyRanking(string day) => prefix + "daily:" + day + ":rank";

    /// <summary>Where stores written before the hash tags kept one day's names.</summary>
    public string LegacyDailyNames(string day) => prefix + "daily:" + day + ":names";

    /// <summary>Where stores written before the hash tags kept a day's replay (read while it lasts; it expires with its day).</summary>
    public string LegacyDailyReplay(string day, string userId) => prefix + "daily:" + day + ":replay:" + userId;

    /// <summary>Hash of one day: field the print of a daily run's play that proved a best, value the account it proved it for.</summary>
    public string DailyProofs(string day) => prefix + "daily:" + day + ":proofs";

    /// <summary>String: the user id that the token with this hash signs in as.</summary>
    public string Token(string tokenHash) => prefix + "token:" + tokenHash;

    /// <summary>Hash: field the event name, value how many were sent that day (UTC, "yyyy-MM-dd").</summary>
    public string Analytics(string day) => prefix + "analytics:" + day;

    /// <summary>Counter of one limit's current window for one caller (an address or a player), expiring with the window.</summary>
    public string Limit(string limit, string caller, long window) => prefix + "limit:" + limit + ":" + caller + ":" + window.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private string Day(string day) => "{" + prefix + "daily:" + day + "}:";
}
