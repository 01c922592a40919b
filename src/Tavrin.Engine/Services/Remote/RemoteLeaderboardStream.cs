using System.Net;
using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// One live leaderboard stream from the server, shared by every handler of one query. It connects when the first
/// handler comes and closes when the last goes; a dropped stream tells the handlers once that the game is offline,
/// then reconnects with <see cref="Backoff"/>, and the server's first event after it resynchronises the table. The
/// handlers hear everything on the main thread, the latest state only when several arrive within a frame.
/// </summary>
public sealed class RemoteLeaderboardStream : RemoteTableFeed
{
    /// <summary>The stream's events: the whole answer, or only the listener's own row and the row count.</summary>
    public const string AnswerEvent = "leaderboard";
    public const string OwnRowEvent = "own";

    /// <summary>The event that says one of the player's own proofs has its outcome (see <see cref="RemoteProofs"/>).</summary>
    public const string ProofEvent = "proof";

    /// <summary>How long the stream may stay silent (the server pings every 15 s) before it counts as dropped.</summary>
    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(40);

    public const string OfflineMessage = "The leaderboard server cannot be reached; the table comes back when it does.";

    private readonly RemoteConnection connection;
    private readonly string? tableKey;
    private readonly string? orderByChild;
    private CancellationTokenSource? account;
    private readonly RemoteProofs? proofs;

    public RemoteLeaderboardStream(RemoteConnection connection, World world, IRealtimeDatabase database, string? tableKey, string? orderByChild)
        : base(world, database)
    {
        this.connection = connection;
        this.tableKey = tableKey;
        this.orderByChild = orderByChild;
        proofs = (database as RemoteRealtimeDatabase)?.Proofs;
        connection.SignedIn += Reconnect;
    }

    /// <summary>How many times the stream connected (the first time included).</summary>
    public int Connections { get; private set; }

    /// <summary>A new account means a new own row: the stream starts again with it.</summary>
    private void Reconnect()
    {
        lock (Gate)
        {
            account?.Cancel();
        }
    }

    protected override async Task RunAsync(CancellationToken stop)
    {
        var failures = 0;
        var toldOffline = false;
        while (!stop.IsCancellationRequested && !connection.IsClosed)
        {
            using var session = CancellationTokenSource.CreateLinkedTokenSource(stop);
            lock (Gate)
            {
                account = session;
            }
            try
            {
                var signedIn = connection.UserId is not null;
                var request = connection.Request(HttpMethod.Get, signedIn ? "v1/scores/stream" : "leaderboard/stream");
                using var response = await connection.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, session.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    throw new HttpRequestException($"The server answered {(int)response.StatusCode} to the leaderboard stream.", null, response.StatusCode);
                }
                Connections++;
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(session.Token).ConfigureAwait(false));
                await ReadEventsAsync(reader, session, () =>
                {
                    failures = 0;
                    toldOffline = false;
                }).ConfigureAwait(false);
                throw new IOException("The leaderboard stream ended.");
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (OperationCanceledException) when (session.IsCancellationRequested)
            {
                // Signed in as someone new: connect again at once.
                continue;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidDataException or System.Text.Json.JsonException)
            {
                if (!toldOffline)
                {
                    toldOffline = true;
                    World.Log.LogWarning("The leaderboard stream dropped ({Reason}); trying again.", e.Message);
                    Publish(new ValueChangedEventArgs(new DatabaseError(OfflineMessage)));
                }
                if (e is HttpRequestException { StatusCode: HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden })
                {
                    // Not allowed to listen: trying again soon would only be refused again.
                    failures = Math.Max(failures, 6);
                }
            }
            finally
            {
                // The session ends with this pass; a sign-in from now on must not cancel it (it is disposed).
                lock (Gate)
                {
                    if (ReferenceEquals(account, session))
                    {
                        account = null;
                    }
                }
            }
            try
            {
                await Task.Delay(Backoff.After(failures++), stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task ReadEventsAsync(StreamReader reader, CancellationTokenSource session, Action heard)
    {
        string? type = null;
        var data = new System.Text.StringBuilder();
        // The server sends the whole answer first on every connection, then only the own row while the top stays.
        System.Text.Json.Nodes.JsonObject? last = null;
        while (true)
        {
            using var silence = CancellationTokenSource.CreateLinkedTokenSource(session.Token);
            silence.CancelAfter(Silence);
            string? line;
            try
            {
                line = await reader.ReadLineAsync(silence.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!session.IsCancellationRequested)
            {
                throw new IOException("The leaderboard stream went silent.");
            }
            if (line is null)
            {
                return;
            }
            if (line.Length == 0)
            {
                if (data.Length > 0 && (type == AnswerEvent || (type == OwnRowEvent && last is not null)))
                {
                    var answer = LeaderboardAnswer.Parse(data.ToString());
                    last = type == OwnRowEvent ? LeaderboardAnswer.WithOwn(last!, answer) : answer;
                    var snapshot = LeaderboardAnswer.ToSnapshot(last, tableKey, orderByChild);
                    heard();
                    Publish(new ValueChangedEventArgs(snapshot));
                }
                else if (data.Length > 0 && type == ProofEvent)
                {
                    heard();
                    proofs?.Heard(data.ToString());
                }
                type = null;
                data.Clear();
            }
            else if (line.StartsWith("event:", StringComparison.Ordinal))
            {
                type = line["event:".Length..].Trim();
            }
            else if (line.StartsWith("data:", StringComparison.Ordinal))
            {
                if (data.Length + line.Length > LeaderboardAnswer.MaxBytes)
                {
                    throw new InvalidDataException("A leaderboard event is too large.");
                }
                data.Append(line.AsSpan("data:".Length).TrimStart(' '));
            }
        }
    }
}
