/*
 * Starts in-process servers, sends them real requests and checks the numbers at "/metrics", who
 * may read them, and how the health checks answer when the store is lost. ScrapeAsync turns the
 * text reply into a dictionary keyed by series, and Sum adds up the series that match a name and
 * some label fragments. Sum takes a name only whole or followed by "{", so a longer name with the
 * same start is not mixed in, and a series that is absent counts as 0. Exact counts rely on each
 * test starting its own servers and scraping only after the requests it counts.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavrin.Server.Store;

namespace Tavrin.Server.Tests;

/// <summary>What an operator reads at "/metrics" and the health checks, and who may read the metrics.</summary>
[Collection(StoreCollection.Name)]
public sealed class MetricsTests
{
    private readonly StoreFixture store;

    public MetricsTests(StoreFixture store) => this.store = store;

    /// <summary>The metrics as the server sends them: each series (name and labels, as written) with its value.</summary>
    private static async Task<Dictionary<string, double>> ScrapeAsync(HttpClient http)
    {
        var response = await http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The key is the full text before the value, labels included, so one metric name can fill
        // several entries.
        var series = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in (await response.Content.ReadAsStringAsync()).Split('\n'))
        {
            // Lines starting with "#" describe a metric and hold no sample; the empty piece after
            // the final line break is skipped as well.
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            // The last space is the one that counts, since a label value may contain spaces:
            // x{a="b c"} 2 gives the key x{a="b c"} and the value 2.
            var space = line.LastIndexOf(' ');
            // Some exporters end a sample with its timestamp; this one does not, and the value is the last word.
            series[line[..space]] = double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture);
        }
        return series;
    }

    /// <summary>The sum of every series of <paramref name="name"/> whose labels include all of <paramref name="labels"/>.</summary>
    private static double Sum(Dictionary<string, double> series, string name, params string[] labels) =>
        series.Where(s => (s.Key == name || s.Key.StartsWith(name + "{", StringComparison.Ordinal)) && labels.All(l => s.Key.Contains(l, StringComparison.Ordinal)))
            .Sum(s => s.Value);

    /// <summary>
    /// One session is scripted so that each outcome happens a known number of times. It makes three
    /// score writes: one too high (422), one malformed (400) and one kept. The last check leaves
    /// its status label open after the 4, so it matches both 422 and 400 and expects 2.
    /// </summary>
    [Fact]
    public async Task AScriptedSessionMovesEverySeries()
    {
        // Replays are required and also played here; without both, the series about queued and
        // checked proofs would have nothing to count.
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Replays:RequireReplay"] = "true" }, playReplays: true);
        var http = server.CreateClient();
        var player = await Player.SignInAsync(http);
        // Asking again with the token already held resumes that account, so created and resumed
        // each end at 1.
        using (var again = new HttpRequestMessage(HttpMethod.Post, "/v1/auth/anonymous"))
        {
            again.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Account.Token);
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(again)).StatusCode);
        }
        // Kept open until the test ends, because the scrape expects to find exactly one live
        // stream.
        await using var stream = await EventStream.OpenAsync(player.Http, "/v1/scores/stream");
        await stream.NextAsync();

        var run = RecordedRun.Record(seed: 4, seconds: 8, player);
        var destroyed = run.Result.Destroyed;
        // Guards the script itself: with nothing destroyed, the best sent below would be 0 and
        // prove little.
        Assert.True(destroyed > 0);
        var replay = Convert.ToBase64String(run.Encode());
        // Claims three more than the replay says was destroyed. The mismatch is refused in the
        // reply itself, without waiting for a check.
        var refused = await player.PutRawAsync(player.Id, JsonSerializer.Serialize(new { name = "Ace", score = destroyed + 3, replay }));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        // The name is a number and the score is missing, so this counts as invalid rather than
        // refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await player.PutRawAsync(player.Id, "{\"name\": 5}")).StatusCode);
        (await Outcome.Of(player.Http, await player.PutRawAsync(player.Id, JsonSerializer.Serialize(new { name = "Ace", score = destroyed, replay })))).AssertKept();
        // Waits until the kept score has come through the stream. By then the replay has been
        // checked and a push has been made, so the scrape cannot run ahead of those counts.
        await stream.NextAsync(r => r.Own?.Score == destroyed);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health/ready")).StatusCode);

        var metrics = await ScrapeAsync(http);

        Assert.Equal(1, Sum(metrics, "tavrin_sign_ins_total", "outcome=\"created\""));
        Assert.Equal(1, Sum(metrics, "tavrin_sign_ins_total", "outcome=\"resumed\""));
        // The three writes fall under three different outcomes, so each of these lines expects
        // exactly 1.
        Assert.Equal(1, Sum(metrics, "tavrin_score_writes_total", "board=\"all_time\"", "outcome=\"kept\""));
        Assert.Equal(1, Sum(metrics, "tavrin_score_writes_total", "board=\"all_time\"", "outcome=\"refused\""));
        Assert.Equal(1, Sum(metrics, "tavrin_score_writes_total", "board=\"all_time\"", "outcome=\"invalid\""));
        // The claim that did not match its own replay's head was refused before any checker saw it.
        Assert.Equal(1, Sum(metrics, "tavrin_proofs_refused_total", "reason=\"wrong_score\""));
        // Two writes carried a replay, but only the one whose score matched it reached the queue.
        Assert.Equal(1, Sum(metrics, "tavrin_proofs_queued_total"));
        Assert.Equal(1, Sum(metrics, "tavrin_proofs_checked_total", "outcome=\"played\""));
        Assert.Equal(1, Sum(metrics, "tavrin_proof_check_duration_seconds_count"));
        // The time taken differs between machines, so only its being above zero is checked.
        Assert.True(Sum(metrics, "tavrin_proof_check_duration_seconds_sum") > 0);
        Assert.Equal(1, Sum(metrics, "tavrin_proof_queue_wait_seconds_count"));
        Assert.Equal(1, Sum(metrics, "tavrin_live_streams"));
        // How many pushes and store calls occur depends on timing, so these are lower bounds and
        // not exact counts.
        Assert.True(Sum(metrics, "tavrin_live_push_latency_seconds_count") >= 1);
        Assert.True(Sum(metrics, "tavrin_store_round_trip_seconds_count") >= 1);
        // ASP.NET Core's own meters are there too, by route and answer.
        Assert.Equal(2, Sum(metrics, "http_server_request_duration_seconds_count", "http_route=\"/v1/scores/{userId}\"", "http_request_method=\"PUT\"", "http_response_status_code=\"4"));
    }

    /// <summary>
    /// Guards against counters shared across the process: if the servers recorded into the same
    /// ones, the second would report the first one's sign-ins.
    /// </summary>
    [Fact]
    public async Task TwoServersInOneProcessCountOnlyTheirOwn()
    {
        using var first = new ServerFactory(store);
        using var second = new ServerFactory(store);
        var http = first.CreateClient();
        await Player.SignInAsync(http);
        await Player.SignInAsync(first.CreateClient());

        // The sign-ins came through two clients, but the count belongs to the server, so either
        // client would read 2.
        Assert.Equal(2, Sum(await ScrapeAsync(http), "tavrin_sign_ins_total"));
        var other = await ScrapeAsync(second.CreateClient());
        // Passes whether the second server lists the series at 0 or leaves it out, as Sum gives 0
        // for both.
        Assert.Equal(0, Sum(other, "tavrin_sign_ins_total"));
        Assert.Equal(0, Sum(other, "http_server_request_duration_seconds_count", "http_route=\"/v1/auth/anonymous\""));
    }

    /// <summary>
    /// With no key set, the caller's address decides: none or loopback may read, and an outside
    /// address is told 404, as if nothing were there. With a key set, an outside caller gets 401
    /// for a missing or wrong key and 200 for the right one.
    /// </summary>
    public static TheoryData<string?, string?, string?, HttpStatusCode> Readers => new()
    {
        // remote address, metrics key set, key sent, answer
        { null, null, null, HttpStatusCode.OK },
        { "127.0.0.1", null, null, HttpStatusCode.OK },
        { "203.0.113.7", null, null, HttpStatusCode.NotFound },
        { "203.0.113.7", "scrape-key", null, HttpStatusCode.Unauthorized },
        { "203.0.113.7", "scrape-key", "guess", HttpStatusCode.Unauthorized },
        { "203.0.113.7", "scrape-key", "scrape-key", HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public async Task OnlyThisMachineOrTheMetricsKeyReadsTheMetrics(string? remote, string? key, string? sent, HttpStatusCode expected)
    {
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?>
        {
            ["Metrics:Key"] = key,
            ["Access:AllowPlainHttp"] = "true",
        })
        { RemoteAddress = remote is null ? null : IPAddress.Parse(remote) };
        var http = server.CreateClient();
        // A null sends no Authorization header at all, which is a different case from sending a
        // wrong key.
        if (sent is not null)
        {
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", sent);
        }
        Assert.Equal(expected, (await http.GetAsync("/metrics")).StatusCode);
    }

    /// <summary>
    /// The connection comes from loopback, which may read without a key in the cases above, but the
    /// forwarded header names an outside client. That must be enough to make the key necessary.
    /// </summary>
    [Fact]
    public async Task ThroughAProxyOnThisMachineTheMetricsNeedTheKey()
    {
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Metrics:Key"] = "scrape-key" })
        { RemoteAddress = IPAddress.Loopback };
        var http = server.CreateClient();
        using var forwarded = new HttpRequestMessage(HttpMethod.Get, "/metrics");
        forwarded.Headers.Add("X-Forwarded-For", "198.51.100.20");
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(forwarded)).StatusCode);
        // A second message is needed because an HttpRequestMessage can be sent only once. It
        // differs from the first only in carrying the key.
        using var keyed = new HttpRequestMessage(HttpMethod.Get, "/metrics");
        keyed.Headers.Add("X-Forwarded-For", "198.51.100.20");
        keyed.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "scrape-key");
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(keyed)).StatusCode);
    }

    [Fact]
    public async Task ReadinessFollowsTheStoreAndLivenessDoesNot()
    {
        using var server = new ServerFactory(store);
        var http = server.CreateClient();
        // All three paths must answer 200 first, so that the 503s below can be put down to the
        // lost store.
        foreach (var path in new[] { "/health", "/health/live", "/health/ready" })
        {
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(path)).StatusCode);
        }

        // Closes the connection held by this server's services and leaves the store itself
        // running, since other tests share it.
        await server.Services.GetRequiredService<StoreConnection>().Multiplexer.CloseAsync();

        // Losing the store does not make the process dead, so liveness stays at 200 while
        // readiness turns to 503.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health/live")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/health/ready")).StatusCode);
        // The game's start-up check asks the same question as readiness.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/health")).StatusCode);
    }
}
