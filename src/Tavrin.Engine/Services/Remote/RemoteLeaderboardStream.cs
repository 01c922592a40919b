using System.Net;
using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// One live board stream from the server (the all-time table, or one day's board), shared by every handler of one
/// query. It connects when the first
/// handler comes and closes when the last goes; a dropped stream tells the handlers once that the game is offline,
/// then reconnects with <see cref="Backoff"/>, and the server's first event after it resynchronises the table. The
/// handlers hear everything on the main thread, the latest state only when several arrive within a frame.
/// </summary>
public sealed class RemoteLeaderboardStream : RemoteTableFeed
{
    /// <summary>
    /// The stream's events: the whole answer, or an edit of the last one (rows dropped, rows put in place, the row
    /// count, and the own row when it moved). Events of other kinds are skipped.
    /// </summary>
    public const string AnswerEvent = "leaderboard";
    public const string EditEvent = "edit";

    /// <summary>The event that says one of the player's own proofs has its outcome (see <see cref="RemoteProofs"/>).</summary>
    public const string ProofEvent = "proof";

    /// <summary>How long the stream may stay silent (the server pings every 15 s) before it counts as dropped.</summary>
    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(40);

    public const string OfflineMessage = "The leaderboard server cannot be reached; the table comes back when it does.";

    private readonly RemoteConnection connection;
    private readonly string? dayBoard;
    private readonly string? tableKey;
    private readonly string? orderByChild;
    private CancellationTokenSource? account;
    private readonly RemoteProofs? proofs;

    /// <summary>The stream of the all-time table when <paramref name="dayBoard"/> is null, else of that day's board ("daily/DAY").</summary>
    public RemoteLeaderboardStream(RemoteConnection connection, World world, IRealtimeDatabase database, string? dayBoard, string? tableKey, string? orderByChild)
        : base(world, database)
    {
        this.connection = connection;
        this.dayBoard = dayBoard;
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

    /// <summary>How long a day board opened as the game starts waits for the sign-in under way before it connects.</summary>
    public static readonly TimeSpan SignInWait = TimeSpan.FromSeconds(2);

    protected override async Task RunAsync(CancellationToken stop)
    {
        var failures = 0;
        var toldOffline = false;
        // A day board streams to a signed-in player only: opened as the game starts, it waits a moment for the sign-in
        // under way, which would otherwise be refused and told as the server being away.
        if (dayBoard is not null)
        {
            try
            {
                await WaitForSignIn(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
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
                var address = dayBoard is not null ? "v1/" + dayBoard + "/stream" : signedIn ? "v1/scores/stream" : "leaderboard/stream";
                var request = connection.Request(HttpMethod.Get, address, withToken: signedIn);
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
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidDataException or System.Text.Json.JsonException
                or InvalidOperationException or FormatException)
            {
                if (!toldOffline)
                {
                    toldOffline = true;
                    World.Log.LogWarning("The leaderboard stream dropped ({Kind}: {Reason}); trying again.", e.GetType().Name, e.Message);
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
                Forget(session);
            }
            // A sign-in ends the wait: a stream refused for want of an account (a day board's, opened before the game
            // signed in) is taken at once.
            using var waiting = CancellationTokenSource.CreateLinkedTokenSource(stop);
            lock (Gate)
            {
                account = waiting;
            }
            try
            {
                await Task.Delay(Backoff.After(failures++), waiting.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                failures = 0;
            }
            catch (OperationCanceledException)
            {
                return;
            }
            finally
            {
                Forget(waiting);
            }
        }
    }

    /// <summary>Returns once the player is signed in, or after <see cref="SignInWait"/> without (then the stream says why).</summary>
    private async Task WaitForSignIn(CancellationToken stop)
    {
        var step = TimeSpan.FromMilliseconds(50);
        for (var waited = TimeSpan.Zero; connection.UserId is null && !connection.IsClosed && waited < SignInWait; waited += step)
        {
            await Task.Delay(step, stop).ConfigureAwait(false);
        }
    }

    // A sign-in cancels what the stream is doing for the old account; once that is over (and disposed) it has nothing to cancel.
    private void Forget(CancellationTokenSource over)
    {
        lock (Gate)
        {
            if (ReferenceEquals(account, over))
            {
                account = null;
            }
        }
    }

    private async Task ReadEventsAsync(StreamReader reader, CancellationTokenSource session, Action heard)
    {
        string? type = null;
        var data = new System.Text.StringBuilder();
        // The server sends the whole answer first on every connection, then edits of it.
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
                if (data.Length > 0 && (type == AnswerEvent || (type == EditEvent && last is not null)))
                {
                    var answer = LeaderboardAnswer.Parse(data.ToString());
                    last = type == EditEvent ? LeaderboardAnswer.WithEdit(last!, answer) : answer;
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
