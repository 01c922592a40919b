using System.Collections;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game;

/// <summary>
/// Keeps the one current menu panel and switches panels: the in-game panel when a run begins, the continue offer
/// when the ship is destroyed, the death menu when the run is over, after a short look at the missions when any of
/// them moved on.
/// </summary>
public sealed class PanelManager : Component
{
    /// <summary>Game seconds the mission-progress view stays before the death menu.</summary>
    public const float MissionProgressSeconds = 3f;

    private static readonly Wait missionProgressWait = Wait.ForSeconds(MissionProgressSeconds);

    public Panel? CurrentPanel;

    public Panel? GameMenu;

    public Panel? DeathMenu;

    public Panel? ContinueMenu;

    /// <summary>The view of the mission cards shown after a run in which missions advanced.</summary>
    public SceneObject? MissionsTemplate;

    protected override void OnEnabled()
    {
        GameController.GameBegin += StartGame;
        GameController.GameEnd += EndGame;
        ShipTakeDamage.Death += Continue;
    }

    protected override void OnDisabled()
    {
        GameController.GameBegin -= StartGame;
        GameController.GameEnd -= EndGame;
        ShipTakeDamage.Death -= Continue;
    }

    protected override void OnFirstFrame()
    {
        ShowMenu(CurrentPanel!);
    }

    /// <summary>Makes <paramref name="panel"/> current; showing the current panel again closes and reopens it.</summary>
    public void ShowMenu(Panel panel)
    {
        CurrentPanel?.SetActive(false);
        CurrentPanel = panel;
        panel.SetActive(true);
    }

    public void StartGame()
    {
        ShowMenu(GameMenu!);
    }

    /// <summary>The run is over: the death menu at once, or after the mission-progress view when missions advanced.</summary>
    public void EndGame()
    {
        // The sums are compared, not the missions one by one.
        var cached = 0;
        var current = 0;
        foreach (var mission in Missions.GetMissions())
        {
            cached += mission.cacheProgress;
            current += mission.progress;
        }
        if (cached == current)
        {
            ShowMenu(DeathMenu!);
        }
        else
        {
            StartRoutine(ShowMissionProgress());
        }
    }

    /// <summary>No panel for a few seconds while the mission cards show how far the missions came, then the death menu.</summary>
    public IEnumerator ShowMissionProgress()
    {
        CurrentPanel?.SetActive(false);
        var view = Instantiate(MissionsTemplate!, Transform);
        yield return missionProgressWait;
        Destroy(view);
        ShowMenu(DeathMenu!);
    }

    /// <summary>The ship is gone: the offer's object wakes (the in-game panel stays current) and starts its countdown.</summary>
    public void Continue()
    {
        var offer = ContinueMenu!.SceneObject;
        offer.SetActive(true);
        offer.GetComponent<ContinuePanel>()!.StartCountDown();
    }
}
