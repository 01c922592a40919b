using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// Keeps the handlers of one day board up to date by asking the server for it every <see cref="Interval"/> while
/// any handler listens. A new answer is delivered on the main thread only when it differs from the last; a failed
/// read tells the handlers once that the game is offline, and the next good read brings the board back.
/// </summary>
public sealed class RemoteBoardPoll : RemoteTableFeed
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    private readonly RemoteConnection connection;
    private readonly string path;
    private readonly string? orderByChild;

    public RemoteBoardPoll(RemoteConnection connection, World world, IRealtimeDatabase database, string path, string? orderByChild)
        : base(world, database)
    {
        this.connection = connection;
        this.path = path;
        this.orderByChild = orderByChild;
    }

    /// <summary>Reads made so far, good or failed.</summary>
    public int Reads { get; private set; }

    protected override async Task RunAsync(CancellationToken stop)
    {
        string? lastJson = null;
        var toldOffline = false;
        // A day board is read by a signed-in player only: opened as the game starts, it waits a moment for the
        // sign-in under way, which would otherwise be told as the server being away.
        try
        {
            await WaitForSignIn(stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        while (!stop.IsCancellationRequested && !connection.IsClosed)
        {
            try
            {
                var signedIn = connection.UserId is not null;
                using var response = await connection.SendAsync(connection.Request(HttpMethod.Get, "v1/" + path, withToken: signedIn), stop).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                var json = await response.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
                Reads++;
                if (json != lastJson || toldOffline)
                {
                    var snapshot = LeaderboardAnswer.ToSnapshot(json, path[(path.LastIndexOf('/') + 1)..], orderByChild);
                    lastJson = json;
                    toldOffline = false;
                    Publish(new ValueChangedEventArgs(snapshot));
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidDataException or System.Text.Json.JsonException)
            {
                Reads++;
                if (!toldOffline)
                {
                    toldOffline = true;
                    World.Log.LogWarning("The board {Path} could not be read ({Reason}); trying again.", path, e.Message);
                    Publish(new ValueChangedEventArgs(new DatabaseError(RemoteLeaderboardStream.OfflineMessage)));
                }
            }
            try
            {
                await Task.Delay(Interval, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Returns once the player is signed in, or after <see cref="Interval"/> without (then the read says why).</summary>
    private async Task WaitForSignIn(CancellationToken stop)
    {
        var step = TimeSpan.FromMilliseconds(50);
        for (var waited = TimeSpan.Zero; connection.UserId is null && !connection.IsClosed && waited < Interval; waited += step)
        {
            await Task.Delay(step, stop).ConfigureAwait(false);
        }
    }
}
