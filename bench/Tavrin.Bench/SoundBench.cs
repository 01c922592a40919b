using System.Diagnostics;
using Tavrin.Game;

namespace Tavrin.Bench;

/// <summary>
/// What synthesising the game's sounds costs at start-up: the first build in the process (code not yet
/// compiled, as at a real launch), split into the effects, which the scene waits for, and the run loop, built on
/// a worker; then the median of warm builds of each.
/// </summary>
public static class SoundBench
{
    public static void Run()
    {
        var watch = Stopwatch.StartNew();
        var bank = SoundBank.Build();
        var effects = watch.Elapsed.TotalMilliseconds;
        _ = bank.Music;
        var music = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"sound: first build: effects {effects:F1} ms on the scene's thread, run loop ready {music:F1} ms after start on a worker");

        var warmMusic = WarmMedian.Of(() => RunMusic.Build(SoundBank.MusicSampleRate));
        var warmBank = WarmMedian.Of(() => _ = SoundBank.Build().Music);
        Console.WriteLine($"sound: warm: run loop {warmMusic:F1} ms, whole bank {warmBank:F1} ms (median of {WarmMedian.Runs})");
    }
}
