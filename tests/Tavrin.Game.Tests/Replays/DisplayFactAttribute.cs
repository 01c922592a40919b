using Tavrin.Testing;

namespace Tavrin.Game.Tests.Replays;

/// <summary>A test that opens the game's window on a virtual display: skipped, saying why, where Xvfb is not installed.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!VirtualDisplay.Available)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb): the game's window was not tried.";
        }
    }
}
