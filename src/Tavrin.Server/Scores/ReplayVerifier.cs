using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Tavrin.Server.Options;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Scores;

/// <summary>
/// Plays claimed runs again to see what they really destroyed. Each replay runs in a child process of the server's own
/// program (<see cref="ReplayCheck"/>) with a hard heap limit, killed when it runs past its time; a semaphore keeps at
/// most <see cref="ReplayOptions.WorkerCount"/> of them going. The checker gets the bytes as they were sent: the server
/// never unpacks a replay itself.
/// </summary>
public sealed partial class ReplayVerifier : IRunVerifier
{
    private readonly ReplayOptions options;
    private readonly ILogger<ReplayVerifier> log;
    private readonly SemaphoreSlim workers;
    private readonly ServerMetrics metrics;

    public ReplayVerifier(IOptions<ReplayOptions> options, ILogger<ReplayVerifier> log, ServerMetrics metrics)
    {
        this.options = options.Value;
        this.log = log;
        this.metrics = metrics;
        workers = new SemaphoreSlim(this.options.WorkerCount);
    }

    /// <summary>Plays <paramref name="replay"/>; the verdict says what it destroyed, or why it could not be played.</summary>
    public async Task<ReplayVerdict> VerifyAsync(ReadOnlyMemory<byte> replay, CancellationToken cancel)
    {
        var file = Path.Combine(Path.GetTempPath(), "tavrin-server-replays", Guid.NewGuid().ToString("N") + ".replay");
        await workers.WaitAsync(cancel);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            await File.WriteAllBytesAsync(file, replay, cancel);
            return await PlayAsync(file, cancel);
        }
        finally
        {
            workers.Release();
            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
            }
        }
    }

    private async Task<ReplayVerdict> PlayAsync(string file, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(ReplayVerifier).Assembly.Location);
        start.ArgumentList.Add(ReplayCheck.Argument);
        start.ArgumentList.Add(file);
        // The runtime turns a heap past this into an out-of-memory failure of the child alone.
        start.Environment["DOTNET_GCHeapHardLimit"] = ((long)options.MemoryLimitMegabytes * 1024 * 1024).ToString("X", CultureInfo.InvariantCulture);
        start.Environment["DOTNET_gcServer"] = "0";
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The replay checker could not be started.");
        var output = process.StandardOutput.ReadToEndAsync(cancel);
        var errors = process.StandardError.ReadToEndAsync(cancel);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(options.TimeoutSeconds));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            if (cancel.IsCancellationRequested)
            {
                throw;
            }
            LogTimedOut(log, options.TimeoutSeconds);
            metrics.ProofChecked("timed_out", clock.Elapsed);
            return ReplayVerdict.Refused($"the replay took longer than {options.TimeoutSeconds} s to play");
        }
        var text = await output;
        await errors;
        LogPlayed(log, clock.Elapsed.TotalMilliseconds, process.ExitCode);
        try
        {
            if (process.ExitCode == 0 && JsonSerializer.Deserialize<ReplayVerdict>(text, JsonSerializerOptions.Web) is { } verdict)
            {
                metrics.ProofChecked(verdict.Played ? "played" : "failed", clock.Elapsed);
                return verdict;
            }
        }
        catch (JsonException)
        {
        }
        metrics.ProofChecked("failed", clock.Elapsed);
        return ReplayVerdict.Refused("the replay could not be played within the server's limits");
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";

    [LoggerMessage(Level = LogLevel.Warning, Message = "A replay was stopped after {Seconds} s")]
    private static partial void LogTimedOut(ILogger logger, int seconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "A replay was checked in {Milliseconds:F0} ms (exit code {ExitCode})")]
    private static partial void LogPlayed(ILogger logger, double milliseconds, int exitCode);
}
