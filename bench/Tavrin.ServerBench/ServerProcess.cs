/*
 * Runs this same assembly again as a child process with --serve, so the bench can read the
 * server's memory and open descriptors from outside it. StartAsync reads the child's output up to
 * the address line, which marks the server as ready, and then hands the rest to a background
 * reader. DisposeAsync closes the child's standard input, which is the signal ServeRun waits for
 * before it shuts down.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tavrin.ServerBench;

/// <summary>The server under test in a child process (<see cref="ServeRun"/>): what it prints is passed on, and it stops when disposed.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The server's resident memory now, in bytes.</summary>
    public long Resident
    {
        get
        {
            // Process caches its figures; without the refresh, later reads would repeat the first
            // one.
            process.Refresh();
            return process.WorkingSet64;
        }
    }

    /// <summary>The server's descriptors open now (Linux; 0 elsewhere).</summary>
    public int OpenDescriptors => OperatingSystem.IsLinux() ? Directory.GetFiles($"/proc/{process.Id}/fd").Length : 0;

    public bool HasExited => process.HasExited;

    public static async Task<ServerProcess> StartAsync(int rows)
    {
        var self = typeof(ServerProcess).Assembly.Location;
        // Under "dotnet X.dll" the running host is reused; started from its own executable, the
        // bench falls back to the "dotnet" on the path, because the argument below is the assembly
        // and not a program.
        var host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(self);
        start.ArgumentList.Add("--serve");
        start.ArgumentList.Add(rows.ToString(CultureInfo.InvariantCulture));
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server could not be started.");
        // Lines before the address, such as the table's fill time, are passed on; a null line
        // means the child closed its output without becoming ready.
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(ServeRun.AddressLine, StringComparison.Ordinal))
            {
                var server = new ServerProcess(process, new Uri(line[ServeRun.AddressLine.Length..]));
                // Reading must go on after the address is found: once the redirected pipe filled
                // up, the child would block on its next write. The loop ends when the child's
                // output does.
                _ = Task.Run(async () =>
                {
                    while (await process.StandardOutput.ReadLineAsync() is { } more)
                    {
                        Console.WriteLine("server: " + more);
                    }
                });
                return server;
            }
            Console.WriteLine("server: " + line);
        }
        throw new InvalidOperationException("The server stopped before it was ready.");
    }

    public async ValueTask DisposeAsync()
    {
        // End of input lets ServeRun's ReadToEndAsync return, so its finally block stops the
        // server; the child has 60 seconds for that before it is killed with its descendants.
        process.StandardInput.Close();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }
}
