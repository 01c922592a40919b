using System.Collections.Concurrent;
using System.Diagnostics;
using Tavrin.Server.Model;

namespace Tavrin.Server.Live;

/// <summary>
/// One board that streams: the all-time table or one day's board. It keeps the changes heard since its last flush and
/// its open listeners; a flush reads the top rows once, re-reads the own rows that the changes may have moved, and
/// offers each listener its state.
/// </summary>
internal abstract class LiveBoard
{
    private readonly ConcurrentQueue<(ScoreChange Change, long Heard)> changes = new();
    private readonly ConcurrentDictionary<LiveListener, byte> listeners = new();
    private TopRows current = TopRows.Empty;

    public int ListenerCount => listeners.Count;

    public bool HasChanges => !changes.IsEmpty;

    public void Hear(ScoreChange change) => changes.Enqueue((change, Stopwatch.GetTimestamp()));

    public void Add(LiveListener listener) => listeners.TryAdd(listener, 0);

    public void Remove(LiveListener listener) => listeners.TryRemove(listener, out _);

    /// <summary>The open listeners of <paramref name="userId"/> on this board.</summary>
    public IEnumerable<LiveListener> ListenersOf(string userId) => listeners.Keys.Where(l => l.UserId == userId);

    /// <summary>The board's top rows and its row count as the store has them now.</summary>
    protected abstract Task<(IReadOnlyList<RankedRow> Rows, long Total)> ReadTopAsync();

    /// <summary>The players' rows with their ranks, null where a player has none.</summary>
    protected abstract Task<RankedRow?[]> ReadOwnAsync(IReadOnlyList<string> userIds);

    /// <summary>The row count to send, from the count the store gave.</summary>
    protected virtual long Total(long storeTotal) => storeTotal;

    /// <summary>An own row outside the top that none of the changes touched directly, with the rank it has now as far as this instance knows it without the store.</summary>
    protected virtual RankedRow? Reranked(RankedRow? row) => row;

    /// <summary>True when <paramref name="change"/> of another player may have moved the rank of <paramref name="own"/> in a way <see cref="Reranked"/> does not see.</summary>
    protected virtual bool Moves(ScoreChange change, RankedRow own) => false;

    /// <summary>True for a board whose listeners' ranks are re-read when <see cref="Moves"/> says so.</summary>
    protected virtual bool WatchesMoves => false;

    /// <summary>What a listener that just opened is sent first.</summary>
    public async Task<(TopRows Top, long Total, RankedRow? Own)> FirstAsync(string? userId)
    {
        var (top, total) = await TopAsync();
        var own = userId is null ? null : (await ReadOwnAsync(new[] { userId }))[0];
        return (top, Total(total), own);
    }

    public async Task FlushAsync()
    {
        var changed = new HashSet<string>(StringComparer.Ordinal);
        var heard = 0L;
        var moves = new List<ScoreChange>();
        while (changes.TryDequeue(out var next))
        {
            changed.Add(next.Change.UserId);
            moves.Add(next.Change);
            heard = heard == 0 ? next.Heard : Math.Min(heard, next.Heard);
        }
        var (top, total) = await TopAsync();
        total = Total(total);
        // A listener still reading its first answer is left to that answer.
        var open = listeners.Keys.Where(l => l.Started).ToArray();
        var reread = open.Where(l => l.UserId is { } id && !top.Contains(id) && (changed.Contains(id) || (WatchesMoves && l.Own is { } own && moves.Any(m => Moves(m, own))))).ToArray();
        var rows = reread.Length == 0 ? Array.Empty<RankedRow?>() : await ReadOwnAsync(reread.Select(l => l.UserId!).ToArray());
        var fresh = new Dictionary<LiveListener, RankedRow?>(reread.Length);
        for (var i = 0; i < reread.Length; i++)
        {
            fresh[reread[i]] = rows[i];
        }
        foreach (var listener in open)
        {
            RankedRow? own;
            if (listener.UserId is null)
            {
                own = null;
            }
            else if (top.Find(listener.UserId) is { } inTop)
            {
                own = inTop;
            }
            else if (!fresh.TryGetValue(listener, out own))
            {
                own = Reranked(listener.Own);
            }
            listener.Offer(top, total, own, heard);
        }
    }

    private async Task<(TopRows Top, long Total)> TopAsync()
    {
        var (rows, total) = await ReadTopAsync();
        var json = TopRows.Serialize(rows);
        var last = current;
        // Unchanged top rows keep their instance, so listeners see them as unchanged by reference.
        if (last.Json == json)
        {
            return (last, total);
        }
        var fresh = new TopRows(json, rows);
        current = fresh;
        return (fresh, total);
    }
}
