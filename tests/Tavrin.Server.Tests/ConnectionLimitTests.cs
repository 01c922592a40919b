/*
 * Tests two limits on connections: how many live streams one address may hold, and what happens
 * when the process runs short of file descriptors. The first test uses a loopback server and
 * clients bound to different 127.x addresses, so that the server sees them as different machines.
 * The second starts the server's program under prlimit, fills it with idle sockets, and checks
 * that it still answers on an old connection and, once the sockets are closed, on a new one.
 * WhenOpenAsync and UntilHealthyAsync retry with a time limit, since the server notices closed
 * connections and finishes starting in its own time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tavrin.Server.Tests;

/// <summary>What the server does when more connect than it can hold: it refuses the excess and keeps serving.</summary>
[Collection(StoreCollection.Name)]
public sealed class ConnectionLimitTests
{
    private readonly StoreFixture store;

    public ConnectionLimitTests(StoreFixture store) => this.store = store;

    /// <summary>A client whose connections come from <paramref name="local"/> (any 127.x.y.z address is this machine's).</summary>
    private static HttpClient From(IPAddress local, Uri server) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding before connecting sets the source address the server sees; port 0 lets the
            // system choose a free port.
            socket.Bind(new IPEndPoint(local, 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            // The stream owns the socket, so the connection closes when the handler drops the
            // stream.
            return new NetworkStream(socket, ownsSocket: true);
        },
    }) { BaseAddress = server };

    [Fact]
    public async Task OneAddressTakesNoMoreThanItsShareOfTheLiveStreams()
    {
        // With a share of 2, the third stream from one address is the first to be refused.
        await using var server = await LoopbackServer.StartAsync(store, overrides: new Dictionary<string, string?> { ["Leaderboard:MaxStreamsPerAddress"] = "2" });
        using var greedy = From(IPAddress.Parse("127.0.0.1"), server.Address);
        using var other = From(IPAddress.Parse("127.0.0.2"), server.Address);

        // Not in an await using like the others, because it is closed halfway through the test to
        // free its place.
        var first = await EventStream.OpenAsync(greedy, "/leaderboard/stream");
        await using var second = await EventStream.OpenAsync(greedy, "/leaderboard/stream");
        // Returns as soon as the headers are in; reading the whole body would never finish if the
        // server did open the stream.
        using var third = await greedy.GetAsync("/leaderboard/stream", HttpCompletionOption.ResponseHeadersRead);
        await using var elsewhere = await EventStream.OpenAsync(other, "/leaderboard/stream");

        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.True(third.Headers.RetryAfter?.Delta > TimeSpan.Zero, "A refused stream is told when to try again.");
        // The other address receives an event while the greedy one is at its limit, so the limit
        // is counted per address.
        await elsewhere.NextAsync();

        // A stream that ends gives its place back.
        await first.DisposeAsync();
        // The second stream is still open, so this one can only take the place the first gave up.
        await using var again = await WhenOpenAsync(greedy);
        await again.NextAsync();
    }

    /// <summary>The stream once a place is free again (the server notices a client gone when its connection closes).</summary>
    private static async Task<EventStream> WhenOpenAsync(HttpClient http)
    {
        var patience = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return await EventStream.OpenAsync(http, "/leaderboard/stream");
            }
            catch (HttpRequestException e) when (e.StatusCode == HttpStatusCode.TooManyRequests && patience.Elapsed < EventStream.Patience)
            {
                // Once the patience has run out the filter above no longer matches, and the
                // refusal itself fails the test.
                await Task.Delay(50);
            }
        }
    }

    [Fact]
    public async Task PastItsDescriptorLimitTheServerRefusesTheExcessAndStaysUp()
    {
        // The real server, in a process of its own whose file descriptor limit is low: more idle connections than it can
        // hold once pinned it at the limit until it died. Only where the limit can be set for a child process.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/prlimit"))
        {
            // Without prlimit the test returns early and counts as passed, not as skipped.
            return;
        }
        var port = FreePort();
        var start = new ProcessStartInfo("/usr/bin/prlimit") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Soft and hard limit are both 1024, so the process cannot raise its own; prlimit then
        // runs the dotnet host with the server's assembly.
        foreach (var argument in new[] { "--nofile=1024:1024", DotnetHost(), typeof(Program).Assembly.Location, "--urls", $"http://127.0.0.1:{port}" })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Testing";
        start.Environment["Store__Redis"] = store.ConnectionString;
        // A double underscore in a variable's name stands for the colon between configuration
        // sections; the new prefix keeps this server's keys apart from other tests'.
        start.Environment["Store__KeyPrefix"] = ServerFactory.NewPrefix();
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        using var server = Process.Start(start)!;
        // Both pipes are read from the start, since a process that fills an unread pipe blocks on
        // its next write.
        var output = server.StandardOutput.ReadToEndAsync();
        var errors = server.StandardError.ReadToEndAsync();
        var idle = new List<Socket>();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
            // Besides waiting for the start, this leaves the client with an open connection to use
            // again under the load.
            await UntilHealthyAsync(http, server);

            // A thousand connections that never send a byte, beside the one the client keeps.
            for (var i = 0; i < 1000; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                using var connecting = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port, connecting.Token);
                    // Kept in the list so that the socket stays open and goes on holding a
                    // descriptor in the server.
                    idle.Add(socket);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    socket.Dispose();
                    // The first connection that fails or takes over five seconds ends the filling:
                    // the server takes no more.
                    break;
                }
            }
            // Gives the server time to meet its limit, so that a crash would show in the check
            // that follows.
            await Task.Delay(2000);
            if (server.HasExited)
            {
                Assert.Fail("The server died under the idle connections: " + await output + await errors);
            }
            // The connection the client already had is still served.
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);

            foreach (var socket in idle)
            {
                socket.Dispose();
            }
            idle.Clear();
            // A new client has no pooled connection, so this proves that the server accepts
            // connections again after the idle ones are gone.
            using var fresh = new HttpClient { BaseAddress = http.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
            await UntilHealthyAsync(fresh, server);
        }
        finally
        {
            foreach (var socket in idle)
            {
                socket.Dispose();
            }
            if (!server.HasExited)
            {
                // Runs after a failed assertion too, so that no server process outlives the test.
                server.Kill(entireProcessTree: true);
            }
            await server.WaitForExitAsync();
        }
    }

    private static async Task UntilHealthyAsync(HttpClient http, Process server)
    {
        var patience = Stopwatch.StartNew();
        var last = "";
        while (true)
        {
            // A server that has exited will never answer, so the wait ends at once and not after
            // 30 seconds.
            Assert.False(server.HasExited, "The server stopped.");
            try
            {
                var status = (await http.GetAsync("/health")).StatusCode;
                if (status == HttpStatusCode.OK)
                {
                    return;
                }
                last = status.ToString();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && patience.Elapsed < TimeSpan.FromSeconds(30))
            {
                // HttpClient reports its own timeout as a TaskCanceledException, so a slow answer
                // is tried again like a refused connection.
                last = e.Message;
            }
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(30), "The server did not answer: " + last);
            await Task.Delay(100);
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port, and disposing of the listener on return
        // releases it for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Uses the very dotnet host the tests run under when there is one; otherwise the name is
    /// looked up on the path.
    /// </summary>
    private static string DotnetHost() =>
        Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}
