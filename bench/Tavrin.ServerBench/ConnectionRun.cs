using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tavrin.Server.Connections;

namespace Tavrin.ServerBench;

/// <summary>
/// "--connections N": N idle connections that never send a byte held open against the server (in a process of its
/// own), and whether it still answers meanwhile: requests on fresh connections (each one closed after its answer),
/// with the server's memory and descriptors before, while held and after. The connections come from several loopback
/// addresses, so no one address runs out of ports. Needs a descriptor limit above N for both processes (the server
/// raises its soft limit to the hard one; run the bench under "prlimit --nofile=65536:65536" where the hard limit is lower).
/// </summary>
public static class ConnectionRun
{
    private const int Sources = 8;

    public static async Task RunAsync(int count)
    {
        var limit = DescriptorLimit.RaiseToHard();
        Console.WriteLine($"connections: {count:N0}; this process may open {limit?.ToString("N0") ?? "any number of"} descriptors");
        await using var server = await ServerProcess.StartAsync(0);
        var port = server.Address.Port;
        Console.WriteLine($"server on {server.Address}: resident {server.Resident / 1048576.0:0} MiB, {server.OpenDescriptors:N0} descriptors open");
        Console.WriteLine("answers before: " + await AnswersAsync(server.Address, 200));

        var idle = new Socket?[count];
        var failed = 0;
        var watch = Stopwatch.StartNew();
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 256 }, async (i, _) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse($"127.0.0.{2 + i % Sources}"), 0));
                await socket.ConnectAsync(IPAddress.Loopback, port, patience.Token);
                idle[i] = socket;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                socket.Dispose();
                Interlocked.Increment(ref failed);
            }
        });
        Console.WriteLine($"idle connections: {count - failed:N0} open, {failed:N0} failed, in {watch.Elapsed.TotalSeconds:0.0} s");
        var resident = new List<double>();
        for (var second = 0; second < 10; second++)
        {
            await Task.Delay(1000);
            resident.Add(server.Resident / 1048576.0);
        }
        Console.WriteLine($"while held: server resident {string.Join(", ", resident.Select(r => r.ToString("0")))} MiB (one a second), " +
            $"{server.OpenDescriptors:N0} descriptors open, {(server.HasExited ? "STOPPED" : "running")}");
        Console.WriteLine("answers while held: " + await AnswersAsync(server.Address, 200));

        foreach (var socket in idle)
        {
            socket?.Dispose();
        }
        await Task.Delay(2000);
        Console.WriteLine($"after: server resident {server.Resident / 1048576.0:0} MiB, {server.OpenDescriptors:N0} descriptors open; answers {await AnswersAsync(server.Address, 200)}");
    }

    /// <summary>How <paramref name="count"/> requests fare, each on a connection of its own: the health check, the top rows, today's board in turn.</summary>
    private static async Task<string> AnswersAsync(Uri address, int count)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
        var latencies = new Latencies();
        var failures = 0;
        for (var i = 0; i < count; i++)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                var path = (i % 3) switch { 0 => "health", 1 => "leaderboard", _ => "leaderboard/today" };
                using var request = new HttpRequestMessage(HttpMethod.Get, path);
                request.Headers.ConnectionClose = true;
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                response.EnsureSuccessStatusCode();
                latencies.Add(Stopwatch.GetElapsedTime(started));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                failures++;
            }
        }
        return $"{count - failures}/{count} answered, {latencies.Summary()}";
    }
}
