using System.Collections;
using Tavrin.Engine.Input;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Run;

/// <summary>
/// Keeps the one current menu panel and switches panels: the in-game panel when a run begins, the continue offer
/// when the ship is destroyed, the death menu when the run is over, after a short look at the missions when any of
/// them moved on.
/// </summary>
public sealed class PanelManager : Component
{
    /// <summary>Game seconds the mission-progress view stays before the death menu.</summary>
    public const float MissionProgressSeconds = 3f;

    // The current world's: what the next scene load of the world opens on.
    private sealed class State
    {
        public bool BeginRunOnLoad;
        public OpeningScreen OpenOnLoad;
    }

    /// <summary>
    /// Set by a retry just before the scene reloads: the fresh scene's start flow begins a run on its first frame,
    /// so a retry is one press from the death menu (or the pause menu) to a ship in flight.
    /// </summary>
    public static bool BeginRunOnLoad
    {
        get => WorldState.Of<State>().BeginRunOnLoad;
        internal set => WorldState.Of<State>().BeginRunOnLoad = value;
    }

    /// <summary>The screen the next scene load opens on (see <see cref="FirstScreen"/>); the start menu unless set.</summary>
    public static OpeningScreen OpenOnLoad
    {
        get => WorldState.Of<State>().OpenOnLoad;
        set => WorldState.Of<State>().OpenOnLoad = value;
    }

    // True while the player leaves a run from the pause menu: the run ends as runs do, but no menu follows it,
    // since the scene reloads at the end of the frame.
    private bool leavingRun;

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
        if (leavingRun)
        {
            return;
        }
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

    /// <summary>
    /// No panel for a few seconds while the mission cards show how far the missions came, then the death menu. A
    /// press beside the cards' skip buttons (or Enter, Space, Escape, or the gamepad's A, B or Start) cuts the view
    /// short: the player who has seen enough goes straight on. The keys never put the focus on a skip button here, so
    /// a key meant to move on cannot skip a mission; the missions screen has them in its order.
    /// </summary>
    public IEnumerator ShowMissionProgress()
    {
        CurrentPanel?.SetActive(false);
        var view = Instantiate(MissionsTemplate!, Transform);
        foreach (var control in view.GetComponentsInChildren<Selectable>())
        {
            control.Navigable = false;
        }
        var until = Time.TimePrecise + MissionProgressSeconds;
        do
        {
            yield return null;
        }
        while (Time.TimePrecise + GameClock.Tolerance < until && !PressedBeside()
            && !Input.WasPressed(InputKeys.Enter | InputKeys.Space | InputKeys.Escape) && !Input.WasPressed(PadButtons.A | PadButtons.B | PadButtons.Start));
        Destroy(view);
        ShowMenu(DeathMenu!);
    }

    // A press that lands on none of the view's controls (a card's skip button takes its own presses).
    private bool PressedBeside() => Input.WentDown && !UISystem.Of(World).IsPointerOverControl(Input.Position);

    /// <summary>A new run at once: the scene reloads to a fresh start and its start flow launches the ship.</summary>
    public void Retry()
    {
        if (DailyRun.Active)
        {
            PlayDaily();
            return;
        }
        BeginRunOnLoad = true;
        Reload();
    }

    /// <summary>Today's daily run at once: the scene reloads with the day's seed and its start flow launches the ship.</summary>
    public void PlayDaily()
    {
        var day = DailyRun.Today(World);
        EndRunForReload();
        DailyRun.Pending = day;
        BeginRunOnLoad = true;
        World.LoadScene(CurrentScene.Index, DailyRun.Seed(day));
    }

    /// <summary>Back to a fresh start menu.</summary>
    public void BackToStart()
    {
        BeginRunOnLoad = false;
        DailyRun.Pending = null;
        Reload();
    }

    /// <summary>
    /// Leaves the run from the pause menu: time runs again, the run ends as every run does (saved, counted, its
    /// bests kept), and the scene reloads to a new run (<paramref name="again"/>) or to the start menu.
    /// </summary>
    public void LeaveRun(bool again)
    {
        EndRunForReload();
        if (again)
        {
            Retry();
        }
        else
        {
            BackToStart();
        }
    }

    /// <summary>
    /// Ends a run still running as leaving it from the pause menu does, for a scene reload to come: time runs again,
    /// the run is saved and counted and its bests kept, and no menu follows it. A reload in the middle of a run (a
    /// wipe from the pause menu's settings) would otherwise leave the fresh scene with a run no one can end, frozen.
    /// </summary>
    public void EndRunForReload()
    {
        Time.TimeScale = 1f;
        if (GameController.GameRunning && CurrentScene.FindFirst<GameController>() is { } controller)
        {
            leavingRun = true;
            controller.EndGame();
        }
    }

    /// <summary>Read by the fresh scene's start flow: true once, after a retry asked for it.</summary>
    internal static bool TakeBeginRunOnLoad()
    {
        var begin = BeginRunOnLoad;
        BeginRunOnLoad = false;
        return begin;
    }

    /// <summary>Read by the fresh scene's first screen: the screen asked for, once.</summary>
    internal static OpeningScreen TakeOpenOnLoad()
    {
        var screen = OpenOnLoad;
        OpenOnLoad = OpeningScreen.StartMenu;
        return screen;
    }

    private void Reload()
    {
        EndRunForReload();
        World.LoadScene(CurrentScene.Index);
    }

    /// <summary>The ship is gone: the offer's object wakes (the in-game panel stays current) and starts its countdown.</summary>
    public void Continue()
    {
        var offer = ContinueMenu!.SceneObject;
        offer.SetActive(true);
        offer.GetComponent<ContinuePanel>()!.StartCountDown();
    }
}
