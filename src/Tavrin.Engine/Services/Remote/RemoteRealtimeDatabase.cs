using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// The realtime database on the server. It holds the high-score table, "scores", and the day boards below
/// "daily" ("daily/DAY"): a player's own row ("scores/USER", "daily/DAY/USER") is written (the server takes a
/// player's own row alone), and a table is read and listened to, answered with the top rows and the player's own
/// row with its rank. Every table listened to streams live. Every write goes to the outbox first and is sent from there, so one
/// made while the server is away is kept and sent when it is back. Handlers are called on the main thread.
/// </summary>
public sealed class RemoteRealtimeDatabase : IRealtimeDatabase
{
    public const string Table = "scores";

    /// <summary>The day boards' place: "daily/DAY" is one day's board.</summary>
    public const string DayBoards = "daily";

    private readonly object gate = new();
    private readonly Dictionary<(string Path, string? Order), RemoteLeaderboardStream> streams = new();
    private readonly RemoteConnection connection;
    private readonly World world;
    private readonly RemoteOutbox outbox;
    private readonly SemaphoreSlim sending = new(1, 1);
    private int retryScheduled;
    private int failures;
    // How long the server last asked to be left before the next send (Retry-After), in ticks; 0 when it did not.
    private long serverWait;

    public RemoteRealtimeDatabase(RemoteConnection connection, World world)
    {
        this.connection = connection;
        this.world = world;
        outbox = new RemoteOutbox(world.DataDirectory, world.Log);
        Proofs = new RemoteProofs(connection, world);
        // A proof in flight holds the player's next one back: once it has its outcome, what waits goes at once.
        Proofs.Settled += SendAfterProof;
        RootReference = new DatabaseReference(this, "");
        // Writes kept from an earlier run (or made before the sign-in) go out once there is an account.
        connection.SignedIn += () => _ = SendWaitingAsync();
    }

    public DatabaseReference RootReference { get; }

    public RemoteOutbox Outbox => outbox;

    /// <summary>The bests the server took and is still proving, and what it made of them.</summary>
    public RemoteProofs Proofs { get; }

    public Task SetValueAsync(string path, JsonNode? value)
    {
        var keys = DatabasePath.Split(path);
        if (!(keys.Length == 2 && keys[0] == Table) && !(keys.Length == 3 && keys[0] == DayBoards))
        {
            return Task.FromException(new NotSupportedException("The online database takes writes to rows of the high-score tables only."));
        }
        var json = value is null or JsonObject { Count: 0 } ? null : value.ToJsonString(RemoteOutbox.RowJson);
        outbox.Put(string.Join('/', keys), json);
        return SendWaitingAsync();
    }

    public Task RemoveValueAsync(string path) => SetValueAsync(path, null);

    public async Task<DataSnapshot> GetValueAsync(string path, string? orderByChild)
    {
        var keys = CheckTable(path);
        var signedIn = connection.UserId is not null;
        var address = keys.Length == 2 ? "v1/" + string.Join('/', keys) : signedIn ? "v1/scores/" : "leaderboard";
        using var response = await connection.SendAsync(connection.Request(HttpMethod.Get, address)).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var json = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        return LeaderboardAnswer.ToSnapshot(json, keys[^1], orderByChild);
    }

    public void AddValueChanged(string path, string? orderByChild, EventHandler<ValueChangedEventArgs> handler)
    {
        string[] keys;
        try
        {
            keys = CheckTable(path);
        }
        catch (NotSupportedException e)
        {
            world.MainThread.Post(() => handler(this, new ValueChangedEventArgs(new DatabaseError(e.Message))));
            return;
        }
        var table = string.Join('/', keys);
        RemoteLeaderboardStream stream;
        lock (gate)
        {
            if (!streams.TryGetValue((table, orderByChild), out stream!))
            {
                stream = new RemoteLeaderboardStream(connection, world, this, keys.Length == 2 ? table : null, keys[^1], orderByChild);
                streams[(table, orderByChild)] = stream;
            }
        }
        stream.Add(handler);
    }

    public void RemoveValueChanged(string path, string? orderByChild, EventHandler<ValueChangedEventArgs> handler)
    {
        lock (gate)
        {
            if (streams.TryGetValue((DatabasePath.Normalize(path), orderByChild), out var stream))
            {
                stream.Remove(handler);
            }
        }
    }

    /// <summary>The live stream of the all-time table in this ordering, once a handler asked for it.</summary>
    public RemoteLeaderboardStream? StreamOf(string? orderByChild) => StreamOf(Table, orderByChild);

    /// <summary>The live stream of the table at <paramref name="path"/> ("scores" or "daily/DAY") in this ordering, once a handler asked for it.</summary>
    public RemoteLeaderboardStream? StreamOf(string path, string? orderByChild)
    {
        lock (gate)
        {
            return streams.GetValueOrDefault((DatabasePath.Normalize(path), orderByChild));
        }
    }

    /// <summary>
    /// The replay the server keeps with a row of the table ("scores/USER") or of a day board ("daily/DAY/USER"): the
    /// run that set the row's score. Null when the server keeps none for it.
    /// </summary>
    public async Task<byte[]?> GetReplayAsync(string rowPath, int maxBytes)
    {
        var keys = DatabasePath.Split(rowPath);
        if (!(keys.Length == 2 && keys[0] == Table) && !(keys.Length == 3 && keys[0] == DayBoards))
        {
            throw new NotSupportedException("Replays are kept with the rows of the tables only.");
        }
        using var response = await connection.SendAsync(connection.Request(HttpMethod.Get, "v1/" + string.Join('/', keys) + "/replay")).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > maxBytes)
        {
            throw new InvalidDataException("The replay the server sent is larger than any replay.");
        }
        var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        return bytes.Length > maxBytes ? throw new InvalidDataException("The replay the server sent is larger than any replay.") : bytes;
    }

    /// <summary>The one-day board a path names, ["daily", DAY], or the all-time table, ["scores"].</summary>
    private static string[] CheckTable(string path)
    {
        var keys = DatabasePath.Split(path);
        if (!(keys.Length == 1 && keys[0] == Table) && !(keys.Length == 2 && keys[0] == DayBoards))
        {
            throw new NotSupportedException("The online database serves the high-score tables, \"scores\" and \"daily/DAY\", only.");
        }
        return keys;
    }

    /// <summary>Sends every waiting write; what cannot reach the server stays waiting and is tried again with backoff.</summary>
    private async Task SendWaitingAsync()
    {
        if (connection.UserId is not { } ownId)
        {
            return;
        }
        await sending.WaitAsync().ConfigureAwait(false);
        var unreachable = false;
        try
        {
            outbox.Claim(ownId, connection.AccountsElsewhere);
            foreach (var (path, json) in outbox.Snapshot(ownId))
            {
                // A row of another account (one kept for another server the player played on) waits for it.
                if (!RemoteOutbox.IsOwn(path, ownId))
                {
                    continue;
                }
                if (!await SendAsync(path, json).ConfigureAwait(false))
                {
                    unreachable = true;
                    break;
                }
            }
        }
        finally
        {
            sending.Release();
        }
        if (unreachable)
        {
            ScheduleRetry();
        }
        else
        {
            Interlocked.Exchange(ref failures, 0);
        }
    }

    /// <summary>One write; false when the server could not be reached (the write stays waiting).</summary>
    private async Task<bool> SendAsync(string path, string? json)
    {
        var request = connection.Request(json is null ? HttpMethod.Delete : HttpMethod.Put, "v1/" + path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        try
        {
            using var response = await connection.SendAsync(request).ConfigureAwait(false);
            // Closed meanwhile (the player chose another server): the services now in use keep the outbox.
            if (connection.IsClosed)
            {
                return false;
            }
            if (response.IsSuccessStatusCode)
            {
                // Taken for proof: followed from now on (the same row sent again is the same proof on the server).
                if (response.StatusCode == HttpStatusCode.Accepted)
                {
                    Proofs.Add(path, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
                }
                outbox.Done(path, json);
                return true;
            }
            if (response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout or HttpStatusCode.Unauthorized || (int)response.StatusCode >= 500)
            {
                if (response.Headers.RetryAfter?.Delta is { } asked)
                {
                    Interlocked.Exchange(ref serverWait, Math.Clamp(asked.Ticks, Backoff.First.Ticks, MaxServerWait.Ticks));
                }
                return false;
            }
            // Refused for good (another player's row, a bad row, a blocked account): sending it again changes nothing.
            world.Log.LogWarning("The server refused the write to {Path} ({Status}); it is dropped.", path, (int)response.StatusCode);
            if (json is not null && JsonNode.Parse(json) is { } row && row["replay"] is not null)
            {
                Proofs.Refused(path, row["score"]?.GetValue<long>() ?? 0, await RefusalText(response).ConfigureAwait(false));
            }
            outbox.Done(path, json);
            return true;
        }
        catch (HttpRequestException e)
        {
            world.Log.LogInformation("The write to {Path} waits for the server ({Reason}).", path, e.Message);
            return false;
        }
    }

    /// <summary>The server's words in a refusal: a problem's detail, or the first error of a field.</summary>
    private static async Task<string> RefusalText(HttpResponseMessage response)
    {
        try
        {
            var node = JsonNode.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            if (node?["errors"] is JsonObject errors && errors.FirstOrDefault().Value is JsonArray { Count: > 0 } first)
            {
                return first[0]?.GetValue<string>() ?? "";
            }
            return node?["detail"]?.GetValue<string>() ?? "";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            return "";
        }
    }

    private void SendAfterProof(ProofOutcome outcome) => _ = SendWaitingAsync();

    /// <summary>The longest Retry-After taken from the server; a longer one is cut to it.</summary>
    public static readonly TimeSpan MaxServerWait = TimeSpan.FromMinutes(2);

    private void ScheduleRetry()
    {
        if (connection.IsClosed || Interlocked.Exchange(ref retryScheduled, 1) == 1)
        {
            return;
        }
        // The wait the server asked for, when it asked; else a wait that grows with the failures.
        var asked = Interlocked.Exchange(ref serverWait, 0);
        var backoff = Backoff.After(Interlocked.Increment(ref failures) - 1);
        var wait = asked > 0 ? TimeSpan.FromTicks(asked) : backoff;
        _ = Task.Delay(wait).ContinueWith(_ =>
        {
            Interlocked.Exchange(ref retryScheduled, 0);
            return SendWaitingAsync();
        }, TaskScheduler.Default).Unwrap();
    }
}
