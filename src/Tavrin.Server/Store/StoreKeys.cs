namespace Tavrin.Server.Store;

/// <summary>The Redis keys and channel of one game's data, all under one prefix.</summary>
public sealed class StoreKeys
{
    public StoreKeys(string prefix)
    {
        Ranking = prefix + "scores:rank";
        Names = prefix + "scores:names";
        Replays = prefix + "scores:replays";
        Blocked = prefix + "blocked";
        Changes = prefix + "scores:changes";
        DailyChanges = prefix + "daily:changes";
        TokenPrefix = prefix + "token:";
        DailyPrefix = prefix + "daily:";
        AnalyticsPrefix = prefix + "analytics:";
    }

    /// <summary>Sorted set: member the user id, score the best score. Gives the order, the top N and any rank.</summary>
    public string Ranking { get; }

    /// <summary>Hash: field the user id, value the row's cleaned name.</summary>
    public string Names { get; }

    /// <summary>Hash: field the user id, value the replay of the run that set the row's best.</summary>
    public string Replays { get; }

    /// <summary>Set of blocked user ids.</summary>
    public string Blocked { get; }

    /// <summary>Pub/sub channel: a <see cref="Model.ScoreChange"/> after every change of the table, heard by every instance.</summary>
    public string Changes { get; }

    /// <summary>Pub/sub channel: a day board's <see cref="Model.ScoreChange"/> with its day after every change of a day board.</summary>
    public string DailyChanges { get; }

    private string TokenPrefix { get; }

    private string AnalyticsPrefix { get; }

    private string DailyPrefix { get; }

    /// <summary>Sorted set of one day's board (UTC, "yyyy-MM-dd"): member the user id, score the best of that day.</summary>
    public string DailyRanking(string day) => DailyPrefix + day + ":rank";

    /// <summary>Hash of one day's board: field the user id, value the row's cleaned name.</summary>
    public string DailyNames(string day) => DailyPrefix + day + ":names";

    /// <summary>String: the replay of the run that set a player's best of that day.</summary>
    public string DailyReplay(string day, string userId) => DailyPrefix + day + ":replay:" + userId;

    /// <summary>Hash of one day: field the print of a daily run's play that proved a best, value the account it proved it for.</summary>
    public string DailyProofs(string day) => DailyPrefix + day + ":proofs";

    /// <summary>String: the user id that the token with this hash signs in as.</summary>
    public string Token(string tokenHash) => TokenPrefix + tokenHash;

    /// <summary>Hash: field the event name, value how many were sent that day (UTC, "yyyy-MM-dd").</summary>
    public string Analytics(string day) => AnalyticsPrefix + day;
}
