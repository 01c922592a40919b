using System.Diagnostics;
using Tavrin.Engine.Imaging;

namespace Tavrin.Bench;

/// <summary>
/// What writing and reading a screenshot costs: a 540 × 960 picture like the game's (a dark field with a faint
/// grid and a few bright, soft-edged shapes), encoded and decoded, median of warm runs, and the file's size.
/// </summary>
public static class PngBench
{
    private const int WarmRuns = 7;

    public static void Run()
    {
        var image = Screenshot(540, 960);
        var bytes = PngCodec.Encode(image);
        var encode = Median(() => PngCodec.Encode(image));
        var decode = Median(() => PngCodec.Decode(bytes));
        Console.WriteLine($"png: 540 x 960: encode {encode:F1} ms, decode {decode:F1} ms (median of {WarmRuns}), {bytes.Length / 1024.0:F0} KiB");
    }

    private static PixelImage Screenshot(int width, int height)
    {
        var image = new PixelImage(width, height);
        var random = new Random(7);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var grid = x % 45 == 0 || y % 45 == 0 ? 30 : 8;
                var glow = 0.0;
                for (var k = 0; k < 6; k++)
                {
                    var cx = 90 * k + 45;
                    var cy = 150 * k + 80;
                    var d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    glow = Math.Max(glow, Math.Clamp(1.0 - Math.Abs(d - 40) / 8, 0, 1));
                }
                var noise = random.Next(3);
                image.SetPixel(x, y, (byte)(grid + glow * 200 + noise), (byte)(grid + glow * 120), (byte)(grid * 2 + glow * 255), 255);
            }
        }
        return image;
    }

    private static double Median(Action run)
    {
        var times = new double[WarmRuns];
        for (var i = 0; i < WarmRuns; i++)
        {
            var watch = Stopwatch.StartNew();
            run();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[WarmRuns / 2];
    }
}
