using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>The online screen's switch for the daily run's ghost: each press turns it over, and its caption says how it stands.</summary>
public sealed class GhostSwitch : Component
{
    public const string OnCaption = "Leader's ghost in the daily run: on";
    public const string OffCaption = "Leader's ghost in the daily run: off";

    public Label? Caption;

    protected override void OnEnabled() => Show();

    public void Press()
    {
        World.Preferences.SetInt(DailyGhost.SettingKey, DailyGhost.IsOn(World) ? 0 : 1);
        Show();
    }

    private void Show()
    {
        if (Caption is not null)
        {
            Caption.Text = DailyGhost.IsOn(World) ? OnCaption : OffCaption;
        }
    }
}
