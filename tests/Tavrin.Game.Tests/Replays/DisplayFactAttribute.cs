using Tavrin.Testing;

namespace Tavrin.Game.Tests.Replays;

/// <summary>A test that opens the game's window on a virtual display: skipped, saying why, where Xvfb is not installed.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    private bool drives;

    public DisplayFactAttribute()
    {
        if (!VirtualDisplay.Available)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb): the game's window was not tried.";
        }
    }

    /// <summary>True for a test that presses keys and clicks in the window, which needs xdotool as well.</summary>
    public bool Drives
    {
        get => drives;
        set
        {
            drives = value;
            if (value && Skip is null && !VirtualDisplay.Drivable)
            {
                Skip = "xdotool is not installed (apt-get install xdotool): the game's window was not driven.";
            }
        }
    }
}
