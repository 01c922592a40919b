using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace Tavrin.Server.Scores;

/// <summary>
/// The server's program run as a long-lived checker: "--replay-checker THREADS SECONDS FRAMES ALLOCATED_MB" plays
/// the replays it is sent on its standard input, each framed as a little-endian id and length followed by the bytes
/// as they were uploaded, on THREADS threads, one replay (one world) a thread, and answers each with one line of JSON
/// on its standard output (a <see cref="CheckerAnswer"/>), in the order they finish. Each replay is held to its own
/// <see cref="CheckBudget"/>: SECONDS of wall time, FRAMES frames, and ALLOCATED_MB megabytes allocated by its thread.
/// A spent budget refuses that replay and asks to be replaced; so does a replay the game itself could not play.
/// The end of the input ends the process once the replays in hand are answered.
/// </summary>
public static class ReplayChecker
{
    public const string Argument = "--replay-checker";

    /// <summary>The stack of each checker thread, as much as a program's main thread gets.</summary>
    private const int StackBytes = 8 * 1024 * 1024;

    /// <summary>The arguments that start a checker of <paramref name="threads"/> threads with these budgets.</summary>
    public static IEnumerable<string> Arguments(int threads, TimeSpan wallTime, int frames, int allocatedMegabytes) =>
    [
        Argument,
        threads.ToString(CultureInfo.InvariantCulture),
        wallTime.TotalSeconds.ToString(CultureInfo.InvariantCulture),
        frames.ToString(CultureInfo.InvariantCulture),
        allocatedMegabytes.ToString(CultureInfo.InvariantCulture),
    ];

    public static int Run(string[] args)
    {
        if (args is not [Argument, var t, var s, var f, var m]
            || !int.TryParse(t, CultureInfo.InvariantCulture, out var threads) || threads < 1
            || !double.TryParse(s, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0
            || !int.TryParse(f, CultureInfo.InvariantCulture, out var frames) || frames < 1
            || !int.TryParse(m, CultureInfo.InvariantCulture, out var megabytes) || megabytes < 1)
        {
            Console.Error.WriteLine($"usage: {Argument} THREADS SECONDS FRAMES ALLOCATED_MB");
            return 2;
        }
        // The answers own standard output; anything else the program might write goes to standard error.
        var answers = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        Console.SetOut(Console.Error);
        var wallTime = TimeSpan.FromSeconds(seconds);
        using var requests = new BlockingCollection<(int Id, byte[] Replay)>();
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            foreach (var (id, replay) in requests.GetConsumingEnumerable())
            {
                var answer = Play(id, replay, new CheckBudget(wallTime, frames, megabytes * 1024L * 1024L));
                var line = JsonSerializer.Serialize(answer, JsonSerializerOptions.Web);
                lock (answers)
                {
                    answers.WriteLine(line);
                }
            }
        }, StackBytes) { Name = $"replay checker {i}" }).ToArray();
        foreach (var worker in workers)
        {
            worker.Start();
        }
        var exitCode = 0;
        using (var input = Console.OpenStandardInput())
        {
            Span<byte> head = stackalloc byte[8];
            while (ReadAll(input, head))
            {
                var id = BinaryPrimitives.ReadInt32LittleEndian(head);
                var length = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
                if (length < 0 || length > Replay.MaxFileBytes)
                {
                    // Nothing after this can be read in step: the replays in hand are answered, and the checker ends.
                    Console.Error.WriteLine($"replay {id} is framed as {length} bytes");
                    exitCode = 3;
                    break;
                }
                var replay = new byte[length];
                if (!ReadAll(input, replay))
                {
                    break;
                }
                requests.Add((id, replay));
            }
        }
        requests.CompleteAdding();
        foreach (var worker in workers)
        {
            worker.Join();
        }
        return exitCode;
    }

    private static CheckerAnswer Play(int id, byte[] replay, CheckBudget budget)
    {
        try
        {
            var verdict = ReplayCheck.Check(replay, play: true, budget);
            return new CheckerAnswer(id, verdict.Played, verdict.Destroyed, verdict.Reason, Fault: false, Recycle: false);
        }
        catch (CheckBudgetException e)
        {
            return new CheckerAnswer(id, false, 0, e.Message, Fault: false, Recycle: true);
        }
        catch (Exception e)
        {
            // The game could not play it (out of memory, or a fault of its own): this proves nothing either way, and
            // what the failure left behind is not kept for the next replay.
            Console.Error.WriteLine($"replay {id}: {e.GetType().Name}: {e.Message}");
            return new CheckerAnswer(id, false, 0, CheckBudget.OverLimits, Fault: true, Recycle: true);
        }
    }

    private static bool ReadAll(Stream input, Span<byte> into)
    {
        var read = 0;
        while (read < into.Length)
        {
            var n = input.Read(into[read..]);
            if (n == 0)
            {
                return false;
            }
            read += n;
        }
        return true;
    }
}
