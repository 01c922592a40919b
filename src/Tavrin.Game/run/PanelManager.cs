using Tavrin.Engine.Scene;

namespace Tavrin.Game;

/// <summary>
/// Keeps the one current menu panel and switches panels: the in-game panel when a run begins, the continue offer
/// when the ship is destroyed, the death menu when the run is over.
/// </summary>
public sealed class PanelManager : Component
{
    public Panel? CurrentPanel;

    public Panel? GameMenu;

    public Panel? DeathMenu;

    public Panel? ContinueMenu;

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

    public void EndGame()
    {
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
