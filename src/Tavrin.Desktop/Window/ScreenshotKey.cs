using System.Globalization;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Tavrin.Engine;
using Tavrin.Engine.Imaging;

namespace Tavrin.Desktop.Window;

/// <summary>
/// F12 keeps a picture of the window as a PNG file in the "screenshots" folder of the data folder, named by the time
/// ("tavrin-20270103-081502-123.png"), in play, on the menus and while a replay is watched.
/// </summary>
public sealed class ScreenshotKey
{
    public const string FolderName = "screenshots";

    public ScreenshotKey(string dataDirectory) => Folder = Path.Combine(dataDirectory, FolderName);

    public string Folder { get; }

    /// <summary>True in a frame in which F12 went down.</summary>
    public static bool Pressed => Raylib.IsKeyPressed(KeyboardKey.F12);

    /// <summary>Writes <paramref name="picture"/> to a new file in the folder and logs where; a failure is logged.</summary>
    public void Keep(PixelImage picture, World world)
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.LogError("Could not make the screenshots folder {Folder}: {Message}", Folder, e.Message);
            return;
        }
        var stem = "tavrin-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(Folder, $"{stem}-{n}.png");
        }
        if (WindowHost.WriteScreenshot(picture, path, world))
        {
            world.Log.LogInformation("Screenshot kept as {Path}", path);
        }
    }
}
