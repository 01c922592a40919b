using Tavrin.Engine.Imaging;

namespace Tavrin.Bench;

/// <summary>
/// What writing and reading a screenshot costs: a 540 × 960 picture like the game's (a dark field with a faint
/// grid and a few bright, soft-edged shapes), encoded and decoded, median of warm runs, and the file's size.
/// </summary>
public static class PngBench
{
    public static void Run()
    {
        var image = Screenshot(540, 960);
        var bytes = PngCodec.Encode(image);
        var encode = WarmMedian.Of(() => PngCodec.Encode(image));
        var decode = WarmMedian.Of(() => PngCodec.Decode(bytes));
        Console.WriteLine($"png: 540 x 960: encode {encode:F1} ms, decode {decode:F1} ms (median of {WarmMedian.Runs}), {bytes.Length / 1024.0:F0} KiB");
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
}
