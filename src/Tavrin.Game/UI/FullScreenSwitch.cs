using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>The settings screen's full-screen switch: its caption shows the window's state, a press turns it over.</summary>
public sealed class FullScreenSwitch : Component
{
    public const string OnText = "Full screen: on";
    public const string OffText = "Full screen: off";

    public Label? Caption;

    public void Switch() => World.Screen.FullScreen = !World.Screen.FullScreen;

    // The window can also change under the game (F11), so the caption follows the state every frame.
    protected override void OnFrame()
    {
        if (Caption is not null)
        {
            Caption.Text = World.Screen.FullScreen ? OnText : OffText;
        }
    }
}
