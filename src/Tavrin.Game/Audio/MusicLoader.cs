using Tavrin.Engine.Audio;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Audio;

/// <summary>
/// Gives the music source its clip once the sound bank has built it in the background. A run that begins
/// before then waits for the clip: this loader is enabled before the music manager, so it hears
/// <see cref="GameController.GameBegin"/> first and the music never starts without its clip.
/// </summary>
public class MusicLoader : Component
{
    public SoundBank? Bank;
    public AudioSource? Target;

    protected override void OnEnabled()
    {
        GameController.GameBegin += Load;
    }

    protected override void OnDisabled()
    {
        GameController.GameBegin -= Load;
    }

    protected override void OnFrame()
    {
        if (Bank!.MusicReady)
        {
            Load();
        }
    }

    private void Load()
    {
        Target!.Clip = Bank!.Music;
        Enabled = false;
    }
}
