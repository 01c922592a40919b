using System.Diagnostics;

namespace Tavrin.Server.Tests;

/// <summary>
/// The server's program started as a checker ("--role checker") in a process of its own on a store, as one runs on
/// another machine; killed, it dies as a crashed machine's would, its replay's process with it.
/// </summary>
public sealed class CheckerProcess : IDisposable
{
    private readonly Process process;

    public CheckerProcess(string connection, string prefix, int leaseSeconds, int workers = 1)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("--role");
        start.ArgumentList.Add("checker");
        // The store's password stays out of the command line, which anyone on the machine can read.
        start.Environment["Store__Redis"] = connection;
        start.Environment["Store__KeyPrefix"] = prefix;
        start.Environment["Replays__LeaseSeconds"] = leaseSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["Replays__Workers"] = workers.ToString(System.Globalization.CultureInfo.InvariantCulture);
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Remember(e.Data);
        process.ErrorDataReceived += (_, e) => Remember(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>What the checker wrote so far.</summary>
    public string Output
    {
        get
        {
            lock (lines)
            {
                return string.Join('\n', lines);
            }
        }
    }

    public int Id => process.Id;

    private readonly List<string> lines = new();

    private void Remember(string? line)
    {
        if (line is not null)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
    }

    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
