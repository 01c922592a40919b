using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>The start menu's Daily button: its caption counts down the time left until the next UTC day brings a new daily run.</summary>
public sealed class DailyButton : Component
{
    public const string CaptionStart = "Daily  ";

    public Label? Caption;

    private string shown = "";

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (Caption is null)
        {
            return;
        }
        var text = CaptionStart + DailyRun.TimeLeftText(World.Utc.GetUtcNow());
        if (text != shown)
        {
            shown = text;
            Caption.Text = text;
        }
    }
}
