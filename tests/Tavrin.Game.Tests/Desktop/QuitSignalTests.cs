using System.Diagnostics;
using System.Runtime.InteropServices;
using Tavrin.Desktop;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Desktop;

/// <summary>Quit signals take the quit path of a closed window: the game program is run for real and signalled.</summary>
public class QuitSignalTests
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData(PosixSignal.SIGTERM, 15)]
    [InlineData(PosixSignal.SIGINT, 2)]
    [InlineData(PosixSignal.SIGHUP, 1)]
    public void ASignalSavesWritesThePreferencesAndTheReportAndEndsCleanly(PosixSignal signal, int number)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = GameHarness.NewFolder();
        var report = Path.Combine(folder, "report.json");
        var log = Path.Combine(folder, "tavrin.log");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // A process inherits the signals its parent ignores: a runner started as a background job of a script
        // ignores SIGINT, and so would the game. The game is started as from a terminal, every signal at its
        // default (env execs the game in its own place, so the id is the game's).
        var start = new ProcessStartInfo(OperatingSystem.IsLinux() ? "env" : dotnet)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var args = new[] { Path.Combine(AppContext.BaseDirectory, "Tavrin.dll"), "--headless", "--autoplay", "--seed", "3", "--seconds", "100000000", "--data-dir", folder, "--report", report };
        foreach (var arg in OperatingSystem.IsLinux() ? ["--default-signal", dotnet, .. args] : args)
        {
            start.ArgumentList.Add(arg);
        }
        // A headless game left to itself stops after an hour of game time, a few seconds of wall time: the run is
        // given far longer, so the signal always meets a game that is still playing.
        using var game = Process.Start(start)!;
        try
        {
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            // Running frames: the online services answered, which happens on the first frames.
            var ready = SpinWait.SpinUntil(() => File.Exists(log) && ReadShared(log).Contains("ready and in use"), TimeSpan.FromSeconds(30));
            Assert.True(ready, "The game did not start.");

            Assert.Equal(0, Kill(game.Id, number));

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "The game did not quit.");
            Assert.Equal(0, game.ExitCode);
            Assert.True(File.Exists(report));
            Assert.True(File.Exists(Path.Combine(folder, "Tavrin", "save.binary")));
            Assert.Contains($"{signal} received: quitting", ReadShared(log));
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
            TestFolder.Delete(folder);
        }
    }

    [Theory]
    [InlineData("preferences.json")]
    [InlineData("database.json")]
    [InlineData("Tavrin/save.binary")]
    [InlineData("online-outbox.json")]
    [InlineData("tavrin.log")]
    public void ANamedPipeInPlaceOfADataFileNeitherHangsTheStartNorSwallowsASignal(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = GameHarness.NewFolder();
        var report = Path.Combine(folder, "report.json");
        Directory.CreateDirectory(Path.Combine(folder, "Tavrin"));
        NonFileEntries.Make(Path.Combine(folder, file), "named pipe");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tavrin.dll"), "--headless", "--autoplay", "--seed", "3", "--seconds", "100000000", "--data-dir", folder, "--report", report })
        {
            start.ArgumentList.Add(arg);
        }
        // The outbox is read when the game plays online; nothing listens at this address, so the game plays offline.
        if (file == "online-outbox.json")
        {
            start.Environment["TAVRIN_DATABASE_URL"] = "http://127.0.0.1:9";
        }
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var game = Process.Start(start)!;
        try
        {
            game.ErrorDataReceived += (_, line) => errors.Enqueue(line.Data ?? "");
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            // The start has said what stands in the file's place (on standard error, which every start writes to).
            var said = SpinWait.SpinUntil(() => errors.Any(l => l.Contains(Path.GetFileName(file)) && l.Contains("not a regular file")), TimeSpan.FromSeconds(30));
            Assert.True(said, "The start did not get past the named pipe.");

            Assert.Equal(0, Kill(game.Id, 15));

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "The game did not quit.");
            Assert.Equal(0, game.ExitCode);
            Assert.True(File.Exists(report));
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
            TestFolder.Delete(folder);
        }
    }

    [Fact]
    public void OnlyASecondInterruptEndsTheProcessAtOnce()
    {
        var signals = new QuitSignals();
        Assert.False(signals.Requested);
        Assert.True(signals.Receive(PosixSignal.SIGTERM));
        Assert.True(signals.Requested);
        Assert.Equal(PosixSignal.SIGTERM, signals.Signal);
        Assert.True(signals.Receive(PosixSignal.SIGHUP));
        Assert.False(signals.Receive(PosixSignal.SIGINT));
        Assert.Equal(PosixSignal.SIGTERM, signals.Signal);

        var interrupted = new QuitSignals();
        Assert.True(interrupted.Receive(PosixSignal.SIGINT));
        Assert.False(interrupted.Receive(PosixSignal.SIGINT));
    }

    [Fact]
    public void ASignalNotTakenUpInTimeEndsTheProcessAndOneTakenUpDoesNot()
    {
        var ended = new List<PosixSignal>();
        using var stuck = new QuitSignals(s => { lock (ended) { ended.Add(s); } }, TimeSpan.FromMilliseconds(50));
        Assert.True(stuck.Receive(PosixSignal.SIGTERM));
        Assert.True(SpinWait.SpinUntil(() => { lock (ended) { return ended.Count == 1; } }, TimeSpan.FromSeconds(10)));
        Assert.Equal(PosixSignal.SIGTERM, ended[0]);
        Assert.Equal(143, QuitSignals.ExitCode(PosixSignal.SIGTERM));

        var quitting = new List<PosixSignal>();
        using var answered = new QuitSignals(quitting.Add, TimeSpan.FromMilliseconds(50));
        answered.Receive(PosixSignal.SIGHUP);
        answered.TakeUp();
        Thread.Sleep(300);
        Assert.Empty(quitting);
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
