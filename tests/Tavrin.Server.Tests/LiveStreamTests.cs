namespace Tavrin.Server.Tests;

/// <summary>Open leaderboards hear about changes, whichever server instance took the write.</summary>
[Collection(StoreCollection.Name)]
public sealed class LiveStreamTests
{
    private readonly StoreFixture store;

    public LiveStreamTests(StoreFixture store) => this.store = store;

    [Fact]
    public async Task AListenerHearsTheCurrentTableThenEachChange()
    {
        using var server = new ServerFactory(store);
        var listener = await Player.SignInAsync(server.CreateClient());
        var writer = await Player.SignInAsync(server.CreateClient());
        await listener.PutAsync("Listener", 5);
        await using var stream = await EventStream.OpenAsync(listener.Http, "/v1/scores/stream");

        var first = await stream.NextAsync();
        await writer.PutAsync("Writer", 9);
        var second = await stream.NextAsync(r => r.Rows.Any(row => row.Key == writer.Id));

        Assert.Equal(1, first.Own!.Rank);
        Assert.Equal(2, second.Own!.Rank);
        Assert.Equal(new[] { "Writer", "Listener" }, second.Rows.Select(r => r.Name));
    }

    [Fact]
    public async Task AWriteThroughOneInstanceReachesAListenerOnAnother()
    {
        var prefix = ServerFactory.NewPrefix();
        using var first = new ServerFactory(store, prefix);
        using var second = new ServerFactory(store, prefix);
        var listener = await Player.SignInAsync(second.CreateClient());
        await using var stream = await EventStream.OpenAsync(listener.Http, "/v1/scores/stream");
        Assert.Empty((await stream.NextAsync()).Rows);

        // The account is made on one instance and used on the other: both read one store.
        var writer = await Player.SignInAsync(first.CreateClient());
        await writer.PutAsync("Elsewhere", 77);
        var seen = await stream.NextAsync(r => r.Rows.Count > 0);

        Assert.Equal(("Elsewhere", 77L), (seen.Rows[0].Name, seen.Rows[0].Score));
    }

    [Fact]
    public async Task TheOwnRankFollowsOthersPassingIt()
    {
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Leaderboard:TopCount"] = "1" });
        var listener = await Player.SignInAsync(server.CreateClient());
        await listener.PutAsync("Me", 10);
        await using var stream = await EventStream.OpenAsync(listener.Http, "/v1/scores/stream");
        await stream.NextAsync(r => r.Own?.Rank == 1);

        for (var i = 0; i < 3; i++)
        {
            var rival = await Player.SignInAsync(server.CreateClient());
            await rival.PutAsync("Rival", 20 + i);
        }
        var passed = await stream.NextAsync(r => r.Own?.Rank == 4);

        Assert.Equal(22, Assert.Single(passed.Rows).Score);
        Assert.Equal(4, passed.Total);
    }

    [Fact]
    public async Task ThePublicStreamNeedsNoAccount()
    {
        using var server = new ServerFactory(store);
        await using var stream = await EventStream.OpenAsync(server.CreateClient(), "/leaderboard/stream");
        await stream.NextAsync();
        var writer = await Player.SignInAsync(server.CreateClient());

        await writer.PutAsync("Public", 3);
        var seen = await stream.NextAsync(r => r.Rows.Count == 1);

        Assert.Null(seen.Own);
        Assert.Equal("Public", seen.Rows[0].Name);
    }
}
