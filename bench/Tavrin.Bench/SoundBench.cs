using System.Diagnostics;
using Tavrin.Game;

namespace Tavrin.Bench;

/// <summary>
/// What synthesising the game's sounds costs at start-up: the first build in the process (code not yet
/// compiled, as at a real launch), split into naming the clips, which the scene waits for, and making every
/// sample, which a window does on a worker while it opens (a headless game never does); then the median of warm builds.
/// </summary>
public static class SoundBench
{
    public static void Run()
    {
        var watch = Stopwatch.StartNew();
        var bank = SoundBank.Build();
        var named = watch.Elapsed.TotalMilliseconds;
        bank.Prepare();
        var made = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"sound: first build: clips named in {named:F1} ms on the scene's thread, every sample made {made:F1} ms after start on a worker");

        var warmMusic = WarmMedian.Of(() => RunMusic.Build(SoundBank.MusicSampleRate));
        var warmBank = WarmMedian.Of(() => SoundBank.Build().Prepare());
        Console.WriteLine($"sound: warm: run loop {warmMusic:F1} ms, whole bank {warmBank:F1} ms (median of {WarmMedian.Runs})");
    }
}
