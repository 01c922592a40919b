using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tavrin.Desktop;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Replays;

/// <summary>A replay watched from the menus of the real game, in its window on a virtual display, driven as a player drives it.</summary>
public class WatchFromTheMenusTests
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [DisplayFact(Drives = true)]
    public void WatchOnTheDeathMenuPlaysTheRunOverTheGameAndEscapeComesBackToTheDeathMenu()
    {
        var folder = GameHarness.NewFolder();
        try
        {
            using var display = VirtualDisplay.Start();
            var report = Path.Combine(folder, "report.json");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tavrin.dll"), "--data-dir", folder, "--size", $"{Width}x{Height}", "--seed", "3", "--report", report })
            {
                start.ArgumentList.Add(arg);
            }
            start.Environment["DISPLAY"] = display.Name;
            using var game = Process.Start(start)!;
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                var log = Path.Combine(folder, Program.LogFileName);
                Until(() => Read(log).Contains("First frame drawn"), "the first frame");
                var window = "";
                Until(() => (window = Tool(display, "search", "--pid", game.Id.ToString()).Split('\n')[0].Trim()).Length > 0, "the window");
                // The pointer over the window gives it the keyboard (there is no window manager on the display).
                Tool(display, "mousemove", "--window", window, (Width / 2).ToString(), (Height / 2).ToString());

                // A run begun from the keyboard and left alone ends once the ship is down and the offer runs out.
                Key(display, "Return");
                Until(() => Read(log).Contains("level_end"), "the run's end");
                // The death menu's Watch button, right of the middle of its bottom row, is clicked until it plays.
                var x = (int)(Width * (0.5f + DeathMenuContent.WatchOffset / 1080f));
                var y = (int)(Height * (1f - 0.1f));
                Until(() =>
                {
                    Tool(display, "mousemove", "--window", window, x.ToString(), y.ToString());
                    Tool(display, "mousedown", "1");
                    Thread.Sleep(100);
                    Tool(display, "mouseup", "1");
                    Thread.Sleep(400);
                    return Read(log).Contains("Watching the replay");
                }, "the replay");
                Thread.Sleep(2000);
                Key(display, "F12");
                Key(display, "Escape");
                Until(() => Read(log).Contains("Back from the replay"), "the way back");
                Thread.Sleep(1000);
                Key(display, "F12");
                Until(() => Regex.Matches(Read(log), "Screenshot kept").Count == 2, "the second screenshot");
            }
            finally
            {
                // A quit signal, as when the window closes: the game saves and writes its report.
                Process.Start("kill", new[] { "-TERM", game.Id.ToString() })!.WaitForExit();
                if (!game.WaitForExit(30_000))
                {
                    game.Kill();
                }
            }
            Assert.Equal(0, game.ExitCode);

            var text = Read(Path.Combine(folder, Program.LogFileName));
            Assert.Matches(@"Watching the replay .*run-[^ ]*\.replay; the game waits on Death Menu", text);
            Assert.Contains("Back from the replay to Death Menu", text);
            // Nothing of the game was started again: one first frame, one start of the services, one run, no scene loaded anew.
            Assert.Single(Regex.Matches(text, "First frame drawn"));
            Assert.Single(Regex.Matches(text, "are ready and in use"));
            Assert.Single(Regex.Matches(text, "level_start"));
            Assert.DoesNotContain("Scene reloaded", text);
            Assert.Single(JsonNode.Parse(File.ReadAllText(report))!["runs"]!.AsArray());
            var shots = Directory.GetFiles(Path.Combine(folder, "screenshots"), "*.png").Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(2, shots.Length);
            Assert.NotEqual(File.ReadAllBytes(shots[0]), File.ReadAllBytes(shots[1]));
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    private static string Read(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "";
        }
    }

    private static void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Patience)
            {
                Assert.Fail($"Waited {Patience.TotalSeconds:F0} s for {what}.");
            }
            Thread.Sleep(200);
        }
    }

    // A key held for a moment, as a finger does: a press and release between two of the window's polls may be lost.
    private static void Key(VirtualDisplay display, string key)
    {
        Tool(display, "keydown", key);
        Thread.Sleep(100);
        Tool(display, "keyup", key);
        Thread.Sleep(300);
    }

    private static string Tool(VirtualDisplay display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display.Name;
        using var tool = Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit();
        return output;
    }
}
