using Tavrin.Engine.Scene;

namespace Tavrin.Game.UI;

/// <summary>
/// Opens a fresh scene on the screen it was asked to open on (<see cref="PanelManager.OpenOnLoad"/>) instead of the
/// start menu: the settings after a wipe, so the player sees it confirmed where they asked for it; the leaderboard,
/// today's board or the statistics after a replay watched from there, so Escape from the replay leads back to them.
/// </summary>
public sealed class FirstScreen : Component
{
    public PanelManager? Manager;
    public Panel? Settings;
    public Panel? Leaderboard;
    public Panel? Statistics;
    public Panel? Online;
    public Panel? Missions;

    // Created before any first frame, so the panel manager opens this screen as its first panel.
    protected override void OnCreated()
    {
        var screen = PanelManager.TakeOpenOnLoad();
        var panel = screen switch
        {
            OpeningScreen.Settings => Settings,
            OpeningScreen.Leaderboard or OpeningScreen.DayBoard => Leaderboard,
            OpeningScreen.Statistics => Statistics,
            OpeningScreen.Online => Online,
            OpeningScreen.Missions => Missions,
            _ => null,
        };
        if (panel is null)
        {
            return;
        }
        Manager!.CurrentPanel = panel;
        if (screen == OpeningScreen.DayBoard)
        {
            panel.SceneObject.GetComponentInChildren<Leaderboard>(includeInactive: true)?.ShowTable(today: true);
        }
    }
}
