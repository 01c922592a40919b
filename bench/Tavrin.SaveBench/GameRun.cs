using System.Diagnostics;

namespace Tavrin.SaveBench;

/// <summary>
/// One start of the real game program (headless) on a data folder, watched from outside: whether it ended within its
/// time, its exit code, standard error, and the most memory it held (the kernel's high-water mark, read while it runs).
/// </summary>
internal sealed class GameRun
{
    private GameRun(int exitCode, bool hung, long peakKiB, string errors)
    {
        ExitCode = exitCode;
        Hung = hung;
        PeakKiB = peakKiB;
        Errors = errors;
    }

    /// <summary>The game's exit code; -1 when it had to be killed.</summary>
    public int ExitCode { get; }

    /// <summary>True when it was still running at its time limit and was killed.</summary>
    public bool Hung { get; }

    public long PeakKiB { get; }

    public string Errors { get; }

    /// <summary>
    /// Starts the game with <paramref name="args"/> (after the program), as user <paramref name="asUser"/> when given
    /// (through setpriv), and waits at most <paramref name="limit"/>.
    /// </summary>
    public static GameRun Play(IEnumerable<string> args, TimeSpan limit, IReadOnlyDictionary<string, string>? environment = null, int? asUser = null)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Tavrin.dll");
        var start = new ProcessStartInfo(asUser is null ? "dotnet" : "setpriv") { RedirectStandardError = true, RedirectStandardOutput = true };
        if (asUser is { } user)
        {
            foreach (var arg in new[] { $"--reuid={user}", $"--regid={user}", "--clear-groups", "dotnet" })
            {
                start.ArgumentList.Add(arg);
            }
            start.Environment["HOME"] = Path.GetTempPath();
            start.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }
        start.ArgumentList.Add(game);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }
        var errors = new System.Text.StringBuilder();
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, line) =>
        {
            lock (errors)
            {
                errors.AppendLine(line.Data);
            }
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var watch = Stopwatch.StartNew();
        long peak = 0;
        while (!process.WaitForExit(TimeSpan.FromMilliseconds(40)))
        {
            peak = Math.Max(peak, PeakKiBOf(process.Id));
            if (watch.Elapsed > limit)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return new GameRun(-1, true, peak, errors.ToString());
            }
        }
        process.WaitForExit();
        lock (errors)
        {
            return new GameRun(process.ExitCode, false, peak, errors.ToString());
        }
    }

    // The game's largest resident memory so far, from the kernel's record of it (setpriv hands over to the game, so the
    // process id stays the game's).
    public static long PeakKiBOf(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }
}
