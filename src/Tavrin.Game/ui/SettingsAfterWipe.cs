using Tavrin.Engine.Scene;

namespace Tavrin.Game;

/// <summary>
/// After a wipe from the settings screen the scene starts again; this makes the new scene open on the settings
/// screen instead of the start menu, so the player sees the wipe confirmed where they asked for it.
/// </summary>
public sealed class SettingsAfterWipe : Component
{
    public PanelManager? Manager;
    public Panel? Settings;

    // Created before any first frame, so the panel manager opens the settings screen as its first panel.
    protected override void OnCreated()
    {
        if (DeleteEverythingButton.JustWiped)
        {
            Manager!.CurrentPanel = Settings;
        }
    }
}
