using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// The HUD's line under the counters that says a run is the daily run, and whose day it is; it says nothing in
/// any other run. It is written whenever the in-game panel opens.
/// </summary>
public sealed class DailyRunTag : Component
{
    public const string Caption = "DAILY RUN  ";

    public Label? Line;

    protected override void OnEnabled()
    {
        if (Line is not null)
        {
            Line.Text = DailyRun.Current is { } day ? Caption + DailyRun.Key(day) : "";
        }
    }
}
