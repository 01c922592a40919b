using System.Net.Http.Headers;

namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// What the networked services share: one HTTP client for the server's address, the game's key on every request, and
/// the signed-in account (id and token) once a sign-in has one. The key and token never reach the log.
/// </summary>
public sealed class RemoteConnection : IDisposable
{
    public const string AppKeyHeader = "X-Tavrin-Key";

    /// <summary>How long a plain request may take before it counts as a failure to reach the server.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly string? appKey;
    private volatile Account? account;

    public RemoteConnection(Uri server, string? appKey, HttpMessageHandler? handler = null)
    {
        Server = server;
        this.appKey = appKey;
        // Streams stay open for as long as a leaderboard is, so the client has no overall timeout; requests set their own.
        Http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }, disposeHandler: handler is null)
        {
            BaseAddress = server,
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public Uri Server { get; }

    public HttpClient Http { get; }

    /// <summary>The signed-in user id, or null.</summary>
    public string? UserId => account?.UserId;

    /// <summary>Raised (on a worker thread) when an account signs in, so waiting work can go on with it.</summary>
    public event Action? SignedIn;

    /// <summary>The player's accounts kept for other servers (their rows wait in the outbox for them).</summary>
    public IReadOnlyCollection<string> AccountsElsewhere { get; private set; } = Array.Empty<string>();

    internal void SetAccount(string userId, string token, IReadOnlyCollection<string>? elsewhere = null)
    {
        AccountsElsewhere = elsewhere ?? Array.Empty<string>();
        account = new Account(userId, token);
        SignedIn?.Invoke();
    }

    /// <summary>A request to <paramref name="path"/> with the game's key and, when signed in and asked for, the token.</summary>
    public HttpRequestMessage Request(HttpMethod method, string path, bool withToken = true, string? token = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (appKey is not null)
        {
            request.Headers.Add(AppKeyHeader, appKey);
        }
        var bearer = token ?? (withToken ? account?.Token : null);
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        return request;
    }

    /// <summary>How fast a request body is assumed to go out at the least, in bytes a second, for its time allowance.</summary>
    public const int SlowestUpload = 32 * 1024;

    /// <summary>
    /// Sends <paramref name="request"/>, giving up after <see cref="RequestTimeout"/>, and on top of it the time its
    /// body takes at <see cref="SlowestUpload"/> (a row that carries the replay of a long run is megabytes).
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var body = request.Content?.Headers.ContentLength ?? 0;
        timeout.CancelAfter(RequestTimeout + TimeSpan.FromSeconds(body / (double)SlowestUpload));
        try
        {
            return await Http.SendAsync(request, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new HttpRequestException("The server did not answer in time.", e);
        }
        catch (ObjectDisposedException e)
        {
            throw new HttpRequestException("The connection to the server is closed.", e);
        }
    }

    /// <summary>True once the connection is closed: streams and retries stop.</summary>
    public bool IsClosed { get; private set; }

    public void Dispose()
    {
        IsClosed = true;
        Http.Dispose();
    }

    private sealed record Account(string UserId, string Token);
}
