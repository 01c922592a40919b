/*
 * Sends a server requests it must turn down and checks the exact status it answers with. The first
 * two tests use ServerFactory clients: one repeats refused requests until the rate limit answers
 * instead, the other sends broken bodies and checks the logs and the leaderboard afterwards. The
 * last needs control over when each byte leaves, so it runs a LoopbackServer and writes HTTP by
 * hand over a TCP socket.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tavrin.Game;
using Tavrin.Server.Model;

namespace Tavrin.Server.Tests;

/// <summary>Requests a hostile client sends to break the server: each is refused for what it is, counted against the limits, and logs no stack trace.</summary>
[Collection(StoreCollection.Name)]
public sealed class HostileRequestTests
{
    private readonly StoreFixture store;

    public HostileRequestTests(StoreFixture store) => this.store = store;

    [Theory]
    [InlineData("forged token", HttpStatusCode.Unauthorized)]
    [InlineData("blocked player", HttpStatusCode.Forbidden)]
    public async Task RefusedRequestsCountAgainstTheLimits(string who, HttpStatusCode refusal)
    {
        // A burst of 10 refilled at one a second cannot cover the 15 requests below unless they
        // take around five seconds, so a 429 must turn up among them if refusals are counted.
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?>
        {
            ["Limits:AddressBurst"] = "10",
            ["Limits:AddressPerSecond"] = "1",
        });
        HttpClient http;
        // The blocked player holds a real token and is blocked through the admin route after
        // signing in, so the refusal is 403; the made-up token belongs to nobody and gets 401.
        if (who == "blocked player")
        {
            var cheat = await Player.SignInAsync(server.CreateClient());
            var admin = server.CreateClient();
            admin.DefaultRequestHeaders.Add("X-Admin-Key", ServerFactory.AdminKey);
            Assert.Equal(HttpStatusCode.NoContent, (await admin.PutAsync($"/v1/admin/blocked/{cheat.Id}", null)).StatusCode);
            http = cheat.Http;
        }
        else
        {
            http = server.CreateClient();
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "guessed-token");
        }

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 15; i++)
        {
            statuses.Add((await http.GetAsync("/v1/scores/")).StatusCode);
        }

        // The first answer must be the refusal itself, which shows that the limit was not already
        // used up before the loop.
        Assert.Equal(refusal, statuses[0]);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
    }

    [Theory]
    [InlineData("scores", """{"name":"A","name":"B","score":3}""", null, HttpStatusCode.BadRequest)]
    [InlineData("daily", """{"name":"A","score":3,"score":4,"replay":"AAAA"}""", null, HttpStatusCode.BadRequest)]
    [InlineData("scores", """{"name":"Ace\ud800","score":3}""", null, HttpStatusCode.BadRequest)]
    [InlineData("daily", """{"name":"\udc00Ace","score":3,"replay":"AAAA"}""", null, HttpStatusCode.BadRequest)]
    [InlineData("daily", """{"name":"Ace","score":3,"replay":"AA\ud800AA"}""", null, HttpStatusCode.BadRequest)]
    [InlineData("scores", "\u001b\u00ff broken brotli \u0081", "br", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("daily", "\u001b\u00ff broken brotli \u0081", "br", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("scores", "{\"name\":\"A\u00ff\",\"score\":3}", "latin1", HttpStatusCode.BadRequest)]
    public async Task MalformedBodiesAreRefusedAndLogNoStackTrace(string board, string body, string? coding, HttpStatusCode expected)
    {
        using var server = new ServerFactory(store);
        var player = await Player.SignInAsync(server.CreateClient());
        var content = new ByteArrayContent(coding is null ? Encoding.UTF8.GetBytes(body) : Encoding.Latin1.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (coding == "br")
        {
            content.Headers.ContentEncoding.Add(coding);
        }
        var path = board == "daily" ? $"/v1/daily/{DailyRun.Key(DailyRun.Today(DateTimeOffset.UtcNow))}/{player.Id}" : $"/v1/scores/{player.Id}";

        var response = await player.Http.PutAsync(path, content);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.Empty(server.Logs.WithExceptions);
        // The status alone would not show that nothing was stored; the player must also have no
        // row of their own.
        Assert.Null((await player.LeaderboardAsync()).Own);
    }

    /// <summary>
    /// Announces a body of 25 bytes and then sends it one byte a second, which would take about 25
    /// seconds, within the 30 allowed. If the server simply waited for it all, the answer would be
    /// something other than 408 and the test would fail.
    /// </summary>
    [Fact]
    public async Task ABodyThatComesTooSlowlyIsAnswered408()
    {
        await using var server = await LoopbackServer.StartAsync(store);
        var http = new HttpClient { BaseAddress = server.Address };
        var account = await (await http.PostAsync("v1/auth/anonymous", null)).Content.ReadFromJsonAsync<SignInResult>(JsonSerializerOptions.Web);
        var body = Encoding.UTF8.GetBytes("""{"name":"Slow","score":3}""");
        using var client = new TcpClient();
        await client.ConnectAsync(server.Address.Host, server.Address.Port);
        var stream = client.GetStream();
        var head = $"PUT /v1/scores/{account!.UserId} HTTP/1.1\r\nHost: {server.Address.Authority}\r\nAuthorization: Bearer {account.Token}\r\n"
            + $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));

        // A byte a second, far below the least rate a body must come at once its grace is over.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var answer = new byte[512];
        // Reading starts before the body is sent, so that an answer arriving halfway is noticed.
        var reading = stream.ReadAsync(answer, patience.Token).AsTask();
        foreach (var b in body)
        {
            if (reading.IsCompleted)
            {
                break;
            }
            await stream.WriteAsync(new[] { b }, patience.Token);
            // Waits a second between bytes, or less if the answer comes first; the check at the
            // top of the loop then stops the sending.
            await Task.WhenAny(reading, Task.Delay(1000, patience.Token));
        }
        // A connection closed without an answer gives 0 bytes, hence an empty string, and the
        // assertion fails.
        var read = await reading;

        Assert.StartsWith("HTTP/1.1 408", Encoding.ASCII.GetString(answer, 0, read));
    }
}
