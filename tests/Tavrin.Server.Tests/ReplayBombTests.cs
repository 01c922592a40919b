using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tavrin.Engine.Timing;
using Tavrin.Game;
using Xunit.Abstractions;

namespace Tavrin.Server.Tests;

/// <summary>
/// A replay that unpacks to a flood costs the server next to nothing: it reads the head alone and hands the bytes to
/// the checker, which unpacks no more than the head's frames can hold and turns it down.
/// </summary>
[Collection(QuietCollection.Name)]
public sealed class ReplayBombTests
{
    /// <summary>What one upload may cost the server's own process, all its threads together.</summary>
    private const long MostBytesAllocated = 4L * 1024 * 1024;

    private static readonly DateOnly Eve = new(2026, 12, 24);
    private readonly StoreFixture store;
    private readonly ITestOutputHelper output;

    public ReplayBombTests(StoreFixture store, ITestOutputHelper output)
    {
        this.store = store;
        this.output = output;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ABombUploadIsTurnedDownByTheCheckerAndCostsTheServerUnderFourMegabytes(bool daily)
    {
        var clock = new SettableClock(new DateTimeOffset(2026, 12, 24, 15, 0, 0, TimeSpan.Zero));
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Replays:RequireReplay"] = "true" }, clock: clock, playReplays: true);
        var player = await Player.SignInAsync(server.CreateClient());
        var bomb = ReplayBomb.For(player.Id, daily ? Eve : null);
        Assert.True(bomb.Length < 1024, $"the bomb is {bomb.Length} bytes");
        var address = daily ? $"/v1/daily/{DailyRun.Key(Eve)}/{player.Id}" : $"/v1/scores/{player.Id}";
        var body = new JsonObject { ["name"] = "Bomber", ["score"] = ReplayBomb.DestroyedClaimed, ["replay"] = Convert.ToBase64String(bomb) }.ToJsonString();

        // The first upload warms the path (code compiled on first use allocates too); the second is weighed.
        var costs = new List<long>();
        for (var i = 0; i < 2; i++)
        {
            var before = GC.GetTotalAllocatedBytes(precise: true);
            using var response = await player.Http.PutAsync(address, new StringContent(body, Encoding.UTF8, "application/json"));
            var outcome = await Outcome.Of(player.Http, response);
            costs.Add(GC.GetTotalAllocatedBytes(precise: true) - before);
            Assert.Contains("unpacks to more than its frames can hold", outcome.Refusal(daily ? HttpStatusCode.BadRequest : HttpStatusCode.UnprocessableEntity));
        }
        output.WriteLine($"a {bomb.Length}-byte bomb: {costs[0]:N0} bytes allocated cold, {costs[1]:N0} warm");
        Assert.True(costs[1] < MostBytesAllocated, $"the upload cost the server {costs[1]:N0} bytes");
    }
}
