using Microsoft.Extensions.Logging;
using Tavrin.Desktop;

namespace Tavrin.Game.Tests.Desktop;

/// <summary>The window's sound output, on whatever audio device the machine has (often none on a build machine).</summary>
public class AudioOutputTests
{
    [Fact]
    public void AMissingAudioDeviceIsSaidOnceHoweverOftenTheGameOpensIt()
    {
        var log = new LogRecorder();
        var logger = log.CreateLogger("Tavrin");
        var ready = new List<bool>();
        // The game, a watched replay, the game opened again after it.
        for (var i = 0; i < 3; i++)
        {
            using var output = AudioOutput.Open(logger);
            ready.Add(output.Ready);
        }
        var warnings = log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("No audio device", StringComparison.Ordinal));
        Assert.Equal(ready.Contains(false) ? 1 : 0, warnings);
    }
}
