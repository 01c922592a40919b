using System.Globalization;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Tavrin.Engine;
using Tavrin.Engine.Imaging;
using Tavrin.Engine.Storage;

namespace Tavrin.Desktop.Window;

/// <summary>
/// F12 keeps a picture of the window as a PNG file in the "screenshots" folder of the data folder, named by the time
/// ("tavrin-20270103-081502-123.png"), in play, on the menus and while a replay is watched.
/// </summary>
public sealed class ScreenshotKey
{
    public const string FolderName = "screenshots";

    private readonly ILogger? log;

    /// <summary>Pictures go to <paramref name="dataDirectory"/>'s folder, said in <paramref name="log"/>, else in the log of the world pictured.</summary>
    public ScreenshotKey(string dataDirectory, ILogger? log = null)
    {
        Folder = Path.Combine(dataDirectory, FolderName);
        this.log = log;
    }

    public string Folder { get; }

    /// <summary>True in a frame in which F12 went down.</summary>
    public static bool Pressed => Raylib.IsKeyPressed(KeyboardKey.F12);

    /// <summary>Writes <paramref name="picture"/> to a new file in the folder and logs where; a failure is logged.</summary>
    public void Keep(PixelImage picture, World world)
    {
        var said = log ?? world.Log;
        var stem = "tavrin-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, stem + ".png");
        try
        {
            Directory.CreateDirectory(Folder);
            for (var n = 2; File.Exists(path); n++)
            {
                path = Path.Combine(Folder, $"{stem}-{n}.png");
            }
            AtomicFile.WriteAllBytes(path, PngCodec.Encode(picture));
            said.LogInformation("Screenshot kept as {Path}", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            said.LogError("Could not write the screenshot to {Path}: {Message}", path, e.Message);
        }
    }
}
