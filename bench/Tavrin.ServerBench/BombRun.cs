using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Tavrin.Engine.Timing;
using Tavrin.Game;
using Tavrin.Server;

namespace Tavrin.ServerBench;

/// <summary>
/// "--bombs N": what a replay that unpacks to a flood costs the server. Players each send a few hundred bytes that
/// unpack to sixty megabytes, under a whole, sealed head naming their own account, so each reaches the checker. It
/// prints the bytes the server's process allocated for one upload, and its resident memory at idle and at its peak
/// while N are sent at once (sampled every millisecond).
/// </summary>
public static class BombRun
{
    public static async Task RunAsync(int count)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-server-bench-" + Guid.NewGuid().ToString("N"));
        var (app, address) = await ServerExtensions.StartOnLoopbackAsync("Production", new Dictionary<string, string?>
        {
            ["Store:DataDirectory"] = folder,
            ["Store:KeyPrefix"] = "bench:",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Replays:RequireReplay"] = "true",
            ["Replays:Workers"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        try
        {
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(120) };
            var players = new BenchPlayer[count + 1];
            for (var i = 0; i < players.Length; i++)
            {
                players[i] = await BenchPlayer.SignInAsync(http);
            }
            var bodies = players.Select(p => Body(Bomb(p.UserId))).ToArray();
            Console.WriteLine($"cores: {Environment.ProcessorCount}; a bomb is {Convert.FromBase64String(JsonNode.Parse(bodies[0])!["replay"]!.GetValue<string>()).Length} bytes, unpacking to {60} MiB");

            // One upload, warm: the bytes every thread of the process allocated while it was taken.
            var warm = await SendAsync(http, players[0], bodies[0]);
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var answer = await SendAsync(http, players[0], bodies[0]);
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            Console.WriteLine($"one upload: {allocated / 1048576.0:0.00} MiB allocated by the server's process; answered {answer} (first: {warm})");

            // Then N at once, from N players, with the resident memory sampled throughout.
            var idle = Resident();
            using var stop = new CancellationTokenSource();
            var peak = idle;
            var sampler = Task.Run(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    peak = Math.Max(peak, Resident());
                    Thread.Sleep(1);
                }
            });
            var watch = Stopwatch.StartNew();
            var answers = await Task.WhenAll(Enumerable.Range(1, count).Select(i => SendAsync(http, players[i], bodies[i])));
            var took = watch.Elapsed;
            stop.Cancel();
            await sampler;
            Console.WriteLine($"{count} at once: resident {idle / 1048576.0:0} MiB idle, {peak / 1048576.0:0} MiB at the peak (+{(peak - idle) / 1048576.0:0} MiB), " +
                $"all answered in {took.TotalSeconds:0.0} s: {string.Join(", ", answers.GroupBy(a => a).Select(g => $"{g.Count()} × {g.Key}"))}");
        }
        finally
        {
            await BenchServer.StopAsync(app, folder);
        }
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static byte[] Bomb(string player) => new Replay
    {
        Build = ReplayBuild.Current,
        Player = player,
        RecordedAt = DateTime.UtcNow,
        SceneSeed = 1,
        Clock = new GameClock().Capture(),
        ScreenWidth = 540,
        ScreenHeight = 960,
        FrameCount = 600,
        Frames = new byte[60 * 1024 * 1024],
        Result = new ReplayResult(ReplayEnding.RunEnded, 600, 10, 50, 5, 0, 8.5, System.Numerics.Vector2.Zero, 3, 42),
    }.Encode();

    private static string Body(byte[] replay) =>
        new JsonObject { ["name"] = "Bomber", ["score"] = 5, ["replay"] = Convert.ToBase64String(replay) }.ToJsonString();

    private static async Task<string> SendAsync(HttpClient http, BenchPlayer player, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/scores/{player.UserId}")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        using var response = await http.SendAsync(request);
        var detail = JsonNode.Parse(await response.Content.ReadAsStringAsync())?["detail"]?.GetValue<string>();
        return $"{(int)response.StatusCode} \"{detail}\"";
    }
}
