using System.Diagnostics;
using System.Globalization;
using Tavrin.Engine.Timing;
using Tavrin.Game;

/// <summary>
/// What proving a best costs the server: each replay of a campaign played by the server's own checker process
/// (as the server starts it), one at a time for the cost per minute of run, then with several workers at once for
/// verifications per second. The server is taken from its own Release build in the repository
/// (<c>dotnet build -c Release src/Tavrin.Server</c> first), which shares this build's game.
/// </summary>
public static class VerifyCost
{
    /// <summary>The server's option that makes it a checker of one replay.</summary>
    private const string CheckReplay = "--check-replay";

    public static async Task<int> Run(string campaign, int workers)
    {
        // Only runs that came to their end can stand behind a best; a session's last run cut off by its time limit cannot.
        var files = Directory.GetFiles(campaign, "run-*" + Replay.Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Where(f => Replay.Load(f).Result.Ending == ReplayEnding.RunEnded).ToArray();
        var server = ServerBuild();
        var minutes = files.Sum(f => Minutes(Replay.Load(f)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{files.Length} replays, {minutes:F1} minutes of runs, from {campaign}"));

        var one = Stopwatch.StartNew();
        var refused = 0;
        foreach (var file in files)
        {
            refused += await Check(server, file) ? 0 : 1;
        }
        var serial = one.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"One at a time: {serial / files.Length * 1000:F0} ms per verification (process start included), {serial / minutes * 1000:F0} ms per minute of run; {refused} refused."));

        var all = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(workers);
        var rounds = Enumerable.Range(0, 3).SelectMany(_ => files).Select(async file =>
        {
            await gate.WaitAsync();
            try
            {
                return await Check(server, file);
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();
        await Task.WhenAll(rounds);
        var rate = rounds.Length / all.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{workers} workers: {rate:F2} verifications per second, {rate / workers:F2} per second per core (runs of {minutes / files.Length:F2} minutes on average)."));
        return refused == 0 ? 0 : 1;
    }

    private static string ServerBuild()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Tavrin.slnx")))
            {
                var server = Path.Combine(folder.FullName, "src", "Tavrin.Server", "bin", "Release", "net10.0", "Tavrin.Server.dll");
                return File.Exists(server) ? server : throw new FileNotFoundException("Build the server first: dotnet build -c Release src/Tavrin.Server", server);
            }
        }
        throw new DirectoryNotFoundException("The bench runs from inside the repository.");
    }

    private static double Minutes(Replay replay)
    {
        long ticks = 0;
        var reader = replay.ReadFrames();
        while (!reader.AtEnd)
        {
            ticks += reader.Next().RealTicks;
        }
        return ticks / (double)GameClock.TicksPerSecond / 60.0;
    }

    private static async Task<bool> Check(string server, string file)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(server);
        start.ArgumentList.Add(CheckReplay);
        start.ArgumentList.Add(file);
        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return output.Contains("\"played\":true", StringComparison.Ordinal);
    }
}
