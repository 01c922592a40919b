using System.Text.Json;
using Tavrin.Server.Model;

namespace Tavrin.Server.Tests;

/// <summary>An open leaderboard stream read as a game reads it: one event at a time.</summary>
public sealed class EventStream : IAsyncDisposable
{
    /// <summary>How long a test waits for an event before it fails (a guard against hanging, not a speed check).</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;

    private EventStream(HttpResponseMessage response, StreamReader reader)
    {
        this.response = response;
        this.reader = reader;
    }

    public static async Task<EventStream> OpenAsync(HttpClient http, string path)
    {
        var response = await http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new EventStream(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
    }

    /// <summary>The next leaderboard event that satisfies <paramref name="wanted"/>; fails the test when none comes in time.</summary>
    public async Task<LeaderboardResult> NextAsync(Func<LeaderboardResult, bool>? wanted = null)
    {
        using var patience = new CancellationTokenSource(Patience);
        string? type = null;
        while (true)
        {
            var line = await reader.ReadLineAsync(patience.Token) ?? throw new InvalidOperationException("The stream ended.");
            if (line.StartsWith("event: ", StringComparison.Ordinal))
            {
                type = line["event: ".Length..];
            }
            else if (line.StartsWith("data: ", StringComparison.Ordinal) && type == "leaderboard")
            {
                var result = JsonSerializer.Deserialize<LeaderboardResult>(line["data: ".Length..], JsonSerializerOptions.Web)!;
                if (wanted is null || wanted(result))
                {
                    return result;
                }
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        reader.Dispose();
        response.Dispose();
        return ValueTask.CompletedTask;
    }
}
