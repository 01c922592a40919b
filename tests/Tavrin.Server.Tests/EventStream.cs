using System.Text.Json;
using Tavrin.Engine.Services.Remote;
using Tavrin.Server.Model;

namespace Tavrin.Server.Tests;

/// <summary>An open leaderboard stream read as a game reads it: one event at a time.</summary>
public sealed class EventStream : IAsyncDisposable
{
    /// <summary>How long a test waits for an event before it fails (a guard against hanging, not a speed check).</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;
    private LeaderboardResult? last;
    private System.Text.Json.Nodes.JsonObject? lastJson;

    private EventStream(HttpResponseMessage response, StreamReader reader)
    {
        this.response = response;
        this.reader = reader;
    }

    /// <summary>The kind of the event last returned: "leaderboard" (the whole answer) or "edit" (what changed).</summary>
    public string? LastType { get; private set; }

    /// <summary>The data of the event last returned, as sent.</summary>
    public string? LastData { get; private set; }

    public static async Task<EventStream> OpenAsync(HttpClient http, string path)
    {
        var response = await http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new EventStream(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
    }

    /// <summary>The latest state if it satisfies <paramref name="wanted"/>, else the next event that does.</summary>
    public Task<LeaderboardResult> UntilAsync(Func<LeaderboardResult, bool> wanted) =>
        last is not null && wanted(last) ? Task.FromResult(last) : NextAsync(wanted);

    /// <summary>The next leaderboard event that satisfies <paramref name="wanted"/>; fails the test when none comes in time.</summary>
    public async Task<LeaderboardResult> NextAsync(Func<LeaderboardResult, bool>? wanted = null)
    {
        using var patience = new CancellationTokenSource(Patience);
        while (true)
        {
            var (type, data) = await NextEventAsync(patience.Token);
            if (type is "leaderboard" or "edit")
            {
                var answer = LeaderboardAnswer.Parse(data);
                // An edit goes onto the answer it follows, as the game puts it.
                lastJson = type == "edit"
                    ? LeaderboardAnswer.WithEdit(lastJson ?? throw new InvalidOperationException("An edit came before any whole answer."), answer)
                    : answer;
                last = lastJson.Deserialize<LeaderboardResult>(JsonSerializerOptions.Web)!;
                if (wanted is null || wanted(last))
                {
                    LastType = type;
                    LastData = data;
                    return last;
                }
            }
        }
    }

    /// <summary>The next "proof" event: one of the listener's own proofs settled.</summary>
    public async Task<ProofStatus> NextProofAsync()
    {
        using var patience = new CancellationTokenSource(Patience);
        while (true)
        {
            var (type, data) = await NextEventAsync(patience.Token);
            if (type == "proof")
            {
                return JsonSerializer.Deserialize<ProofStatus>(data, JsonSerializerOptions.Web)!;
            }
        }
    }

    /// <summary>The next event's kind and data (each event here is one line of data).</summary>
    private async Task<(string? Type, string Data)> NextEventAsync(CancellationToken patience)
    {
        string? type = null;
        while (true)
        {
            var line = await reader.ReadLineAsync(patience) ?? throw new InvalidOperationException("The stream ended.");
            if (line.StartsWith("event: ", StringComparison.Ordinal))
            {
                type = line["event: ".Length..];
            }
            else if (line.StartsWith("data: ", StringComparison.Ordinal))
            {
                return (type, line["data: ".Length..]);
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
