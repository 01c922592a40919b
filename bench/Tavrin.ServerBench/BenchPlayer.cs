using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavrin.ServerBench;

/// <summary>One simulated player: an account, a best score, and (once opened) a live leaderboard it listens to.</summary>
public sealed class BenchPlayer
{
    private static long eventsReceived;
    private static long bytesReceived;
    private readonly HttpClient http;
    /// <summary>
    /// The score whose push is awaited, 0 when there is none. Writer and listener run at the same
    /// time, so both go through Interlocked.
    /// </summary>
    private long pendingScore;
    private long pendingSince;

    public BenchPlayer(HttpClient http, string userId, string token)
    {
        this.http = http;
        UserId = userId;
        Token = token;
    }

    public string UserId { get; }

    public string Token { get; }

    public long Best { get; private set; }

    /// <summary>Stream events and their data bytes received by every listener so far.</summary>
    public static (long Events, long Bytes) Received => (Interlocked.Read(ref eventsReceived), Interlocked.Read(ref bytesReceived));

    public static async Task<BenchPlayer> SignInAsync(HttpClient http)
    {
        using var response = await http.PostAsync("v1/auth/anonymous", null);
        response.EnsureSuccessStatusCode();
        var account = await response.Content.ReadFromJsonAsync<JsonObject>();
        return new BenchPlayer(http, account!["userId"]!.GetValue<string>(), account["token"]!.GetValue<string>());
    }

    /// <summary>Sends <paramref name="score"/> as the new best; the push of it is timed by the listener.</summary>
    public async Task WriteAsync(long score, Latencies writes)
    {
        // The name takes characters 2 to 7 of the id, so an id needs at least eight characters.
        var request = new HttpRequestMessage(HttpMethod.Put, $"v1/scores/{UserId}")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { name = "Bench " + UserId[2..8], score }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        // The time is stored before the score, because the listener takes a non-zero score as the
        // sign that there is a push to time. Both are set before sending, since the push may
        // arrive ahead of the response.
        Interlocked.Exchange(ref pendingSince, Stopwatch.GetTimestamp());
        Interlocked.Exchange(ref pendingScore, score);
        var started = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(request);
        writes.Add(Stopwatch.GetElapsedTime(started));
        response.EnsureSuccessStatusCode();
        // Reached only after a success status, so a refused write leaves the best as it was.
        Best = Math.Max(Best, score);
    }

    /// <summary>Stops waiting for the push of the last write (the listener opened after it).</summary>
    public void ForgetPending() => Interlocked.Exchange(ref pendingScore, 0);

    public async Task<TimeSpan> QueryAsync()
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "v1/scores/");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        var started = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        // Taken once the whole body is in, so the figure covers the full answer and not just its
        // headers.
        var elapsed = Stopwatch.GetElapsedTime(started);
        response.EnsureSuccessStatusCode();
        return elapsed;
    }

    /// <summary>Listens until <paramref name="stop"/>, timing from each write to the push that shows it.</summary>
    public async Task ListenAsync(HttpClient streams, Latencies pushes, TaskCompletionSource opened, CancellationToken stop)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "v1/scores/stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        try
        {
            using var response = await streams.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop);
            response.EnsureSuccessStatusCode();
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop));
            opened.TrySetResult();
            while (await reader.ReadLineAsync(stop) is { } line)
            {
                if (!line.StartsWith("data: {", StringComparison.Ordinal))
                {
                    continue;
                }
                Interlocked.Increment(ref eventsReceived);
                Interlocked.Add(ref bytesReceived, line.Length);
                var waiting = Interlocked.Read(ref pendingScore);
                // The own row is the last object of an event, in those that carry it (an edit does when it moved).
                var own = line.LastIndexOf("\"own\":", StringComparison.Ordinal);
                if (waiting == 0 || own < 0)
                {
                    continue;
                }
                using var document = JsonDocument.Parse(line.AsMemory(own + 6, line.Length - own - 7));
                if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.GetProperty("score").GetInt64() >= waiting
                    && Interlocked.CompareExchange(ref pendingScore, 0, waiting) == waiting)
                {
                    pushes.Add(Stopwatch.GetElapsedTime(Interlocked.Read(ref pendingSince)));
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            opened.TrySetException(e);
        }
    }
}
