using System.Collections;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;

namespace Tavrin.Game;

/// <summary>
/// The continue offer after the ship is destroyed: after a short pause it opens over the slowed game and counts
/// down in real seconds. A watched advert or paid coins bring the ship back; otherwise the run ends. Each way to
/// continue is a once-per-run button, so with both used the next destruction ends the run at once.
/// </summary>
public sealed class ContinuePanel : Component
{
    /// <summary>Game seconds between the destruction and the offer, so the explosion plays out at full speed.</summary>
    public const float OpenDelay = 0.8f;

    /// <summary>The game's speed behind the offer.</summary>
    public const float OfferTimeScale = 0.25f;

    private static readonly Wait openDelay = Wait.ForSeconds(OpenDelay);
    private static readonly Wait oneRealSecond = Wait.ForRealSeconds(1f);

    public SceneObject? ship;

    public Label? CoinsText;

    public Label? CountText;

    public int CountTime;

    public void StartCountDown()
    {
        foreach (var use in SceneObject.GetComponentsInChildren<DisableButtonAfterUse>())
        {
            if (use.GetComponent<Button>() is { Interactable: true })
            {
                StartRoutine(CountDown());
                return;
            }
        }
        EndGame();
    }

    public IEnumerator CountDown()
    {
        yield return openDelay;
        Manager.ShowMenu(GetComponent<Panel>()!);
        if (CoinsText is not null)
        {
            CoinsText.Text = Coins.Get().ToString();
        }
        Time.TimeScale = OfferTimeScale;
        for (var i = CountTime; i >= 1; i--)
        {
            if (CountText is not null)
            {
                CountText.Text = i.ToString();
            }
            yield return oneRealSecond;
        }
        EndGame();
    }

    public void EndGame()
    {
        Time.TimeScale = 1f;
        CurrentScene.FindFirst<GameController>()!.EndGame();
    }

    public void GiveLife()
    {
        StopAllRoutines();
        Time.TimeScale = 1f;
        var gameMenu = Transform.Parent!.Find("Game Menu")!.SceneObject.GetComponent<Panel>()!;
        Manager.ShowMenu(gameMenu);
        ship!.GetComponent<ShipTakeDamage>()!.GiveLife();
    }

    public void GiveLifeForMoney(int value)
    {
        if (!Coins.Debit(value))
        {
            return;
        }
        UIControl.instance!.CoinsText.Text = Coins.Get().ToString();
        GiveLife();
    }

    private PanelManager Manager => GetComponentInParent<PanelManager>()!;
}
