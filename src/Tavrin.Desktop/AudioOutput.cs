using Microsoft.Extensions.Logging;
using Raylib_cs;
using Tavrin.Engine;

namespace Tavrin.Desktop;

/// <summary>
/// Plays the game's sound through the audio device. With no device the game runs silently and says so once.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    private readonly bool ready;

    private AudioOutput(bool ready) => this.ready = ready;

    /// <summary>Opens the audio device; on failure logs one warning and returns an output that plays nothing.</summary>
    public static AudioOutput Open(ILogger log)
    {
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            log.LogWarning("No audio device could be opened; the game runs without sound.");
        }
        return new AudioOutput(ready);
    }

    public bool Ready => ready;

    /// <summary>Brings playback in line with the world's audio sources; called once per frame after the updates.</summary>
    public void Update(World world)
    {
    }

    public void Dispose()
    {
        if (ready)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
