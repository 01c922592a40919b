using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tavrin.Server.Scores;

/// <summary>
/// One long-lived checker (<see cref="ReplayChecker"/>), a child process of the server's own program: replays go to it
/// down its standard input and come back as answers on its standard output. It takes replays until it is retired
/// (after a spent budget or its share of replays), then ends once those in hand are answered. When it dies, every
/// check still in it fails with a <see cref="CheckerLostException"/>.
/// </summary>
public sealed class CheckerProcess : IDisposable
{
    private readonly Process process;
    private readonly Stream input;
    private readonly SemaphoreSlim writing = new(1, 1);
    private readonly ConcurrentDictionary<int, TaskCompletionSource<CheckerAnswer>> pending = new();
    private readonly object gate = new();
    private int nextId;
    private int inFlight;
    private bool retired;
    private bool blameless;
    private bool gone;

    /// <summary>Lines of a checker's standard error passed on to the server's log, at most; the rest is read and dropped.</summary>
    private const int MostErrorLines = 20;

    private readonly Action<string> error;

    private CheckerProcess(Process process, int threads, Action<string> error)
    {
        this.process = process;
        this.error = error;
        Threads = threads;
        input = process.StandardInput.BaseStream;
        Exited = Task.WhenAll(Task.Run(ReadAnswersAsync), Task.Run(ReadErrorsAsync), process.WaitForExitAsync());
    }

    /// <summary>Replays it plays at once.</summary>
    public int Threads { get; }

    /// <summary>Replays sent to it so far.</summary>
    public int Sent { get; private set; }

    /// <summary>Replays sent and not yet answered.</summary>
    public int InFlight
    {
        get
        {
            lock (gate)
            {
                return inFlight;
            }
        }
    }

    /// <summary>True once it takes no more replays (retired, or no longer running).</summary>
    public bool Closed
    {
        get
        {
            lock (gate)
            {
                return retired || gone;
            }
        }
    }

    /// <summary>Done when the process has ended and all its output is read.</summary>
    public Task Exited { get; }

    /// <summary>The process's id, for its logs.</summary>
    public int Id => process.Id;

    /// <summary>
    /// Starts the server's program at <paramref name="program"/> as a checker of <paramref name="threads"/> threads,
    /// its managed heap held to <paramref name="heapMegabytes"/>, with the given budgets for each replay; what it says
    /// on its standard error goes to <paramref name="error"/>, a line at a time.
    /// </summary>
    public static CheckerProcess Start(string program, int threads, int heapMegabytes, TimeSpan wallTime, int frames, int allocatedMegabytes, Action<string> error)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (var argument in ReplayChecker.Arguments(threads, wallTime, frames, allocatedMegabytes))
        {
            start.ArgumentList.Add(argument);
        }
        // The runtime turns a heap past this into an out-of-memory failure of the checker alone.
        start.Environment["DOTNET_GCHeapHardLimit"] = ((long)heapMegabytes * 1024 * 1024).ToString("X", CultureInfo.InvariantCulture);
        start.Environment["DOTNET_gcServer"] = "0";
        var process = Process.Start(start) ?? throw new InvalidOperationException("The replay checker could not be started.");
        return new CheckerProcess(process, threads, error);
    }

    /// <summary>
    /// Sends <paramref name="replay"/> and waits for its answer; a <see cref="CheckerLostException"/> when the process
    /// ends first. The caller holds one of its <see cref="Threads"/> places (see <see cref="TryTake"/>).
    /// </summary>
    public async Task<CheckerAnswer> CheckAsync(ReadOnlyMemory<byte> replay)
    {
        var answer = new TaskCompletionSource<CheckerAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        int id;
        lock (gate)
        {
            if (gone)
            {
                throw new CheckerLostException(blameless);
            }
            id = ++nextId;
            pending[id] = answer;
        }
        var head = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(head, id);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), replay.Length);
        await writing.WaitAsync();
        try
        {
            await input.WriteAsync(head);
            await input.WriteAsync(replay);
            await input.FlushAsync();
        }
        catch (IOException)
        {
            // The process has gone; its end fails what is pending, this one included.
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            writing.Release();
        }
        return await answer.Task;
    }

    /// <summary>Takes one of its places for a replay: false when it is closed or every thread is busy.</summary>
    public bool TryTake(int checksPerProcess)
    {
        lock (gate)
        {
            if (retired || gone || inFlight >= Threads)
            {
                return false;
            }
            inFlight++;
            Sent++;
            // Its last replay: it takes no more, and ends once those in hand are answered.
            retired |= Sent >= checksPerProcess;
            return true;
        }
    }

    /// <summary>Gives back a place taken with <see cref="TryTake"/>, once its replay is answered or lost.</summary>
    public void Release()
    {
        bool end;
        lock (gate)
        {
            inFlight--;
            end = retired && inFlight == 0;
        }
        if (end)
        {
            CloseInput();
        }
    }

    /// <summary>Takes no more replays; ends once those in hand are answered.</summary>
    public void Retire()
    {
        bool end;
        lock (gate)
        {
            retired = true;
            end = inFlight == 0;
        }
        if (end)
        {
            CloseInput();
        }
    }

    /// <summary>
    /// Ends the process now. <paramref name="othersBlameless"/>: it is stopped for one replay known to be at fault
    /// (a hang), so the others in it may be played again like any replay.
    /// </summary>
    public void Kill(bool othersBlameless)
    {
        lock (gate)
        {
            blameless = othersBlameless;
            retired = true;
        }
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Kill(othersBlameless: true);
        process.Dispose();
    }

    private async Task ReadAnswersAsync()
    {
        try
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                CheckerAnswer? answer;
                try
                {
                    answer = JsonSerializer.Deserialize<CheckerAnswer>(line, JsonSerializerOptions.Web);
                }
                catch (JsonException)
                {
                    continue;
                }
                if (answer is not null && pending.TryRemove(answer.Id, out var waiting))
                {
                    waiting.TrySetResult(answer);
                }
            }
        }
        finally
        {
            bool othersBlameless;
            lock (gate)
            {
                gone = true;
                othersBlameless = blameless;
            }
            foreach (var id in pending.Keys)
            {
                if (pending.TryRemove(id, out var waiting))
                {
                    waiting.TrySetException(new CheckerLostException(othersBlameless));
                }
            }
        }
    }

    private async Task ReadErrorsAsync()
    {
        var lines = 0;
        while (await process.StandardError.ReadLineAsync() is { } line)
        {
            if (lines++ < MostErrorLines)
            {
                error(line);
            }
        }
    }

    private void CloseInput()
    {
        _ = Task.Run(async () =>
        {
            await writing.WaitAsync();
            try
            {
                input.Dispose();
            }
            catch (IOException)
            {
            }
            finally
            {
                writing.Release();
            }
        });
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}
