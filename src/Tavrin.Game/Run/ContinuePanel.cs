using System.Collections;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Run;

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

    /// <summary>What a continue costs in coins.</summary>
    public int Price;

    /// <summary>The pay button's caption: it shows whether the purse holds the price.</summary>
    public Label? PayCaption;

    public Color AffordableColor = Color.White;

    public Color UnaffordableColor = Color.Red;

    /// <summary>A line under the buttons that says why a way to continue did not bring the ship back.</summary>
    public Label? Notice;

    /// <summary>The offer shows a number of seconds left (from <see cref="CountTime"/> down to 1), once per second.</summary>
    public static event Action<int>? Counting
    {
        add => WorldState.Of<Events>().Counting += value;
        remove => WorldState.Of<Events>().Counting -= value;
    }

    // The current world's listeners.
    private sealed class Events
    {
        public Action<int>? Counting;
    }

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
        if (PayCaption is not null)
        {
            PayCaption.Color = Coins.Get() >= Price ? AffordableColor : UnaffordableColor;
        }
        Say("");
        Time.TimeScale = OfferTimeScale;
        for (var i = CountTime; i >= 1; i--)
        {
            if (CountText is not null)
            {
                CountText.Text = i.ToString();
            }
            WorldState.Of<Events>().Counting?.Invoke(i);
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
        var gameMenu = Transform.Parent!.Find(MenusContent.GameMenuName)!.SceneObject.GetComponent<Panel>()!;
        Manager.ShowMenu(gameMenu);
        ship!.GetComponent<ShipTakeDamage>()!.GiveLife();
    }

    public void GiveLifeForMoney(int value)
    {
        if (!Coins.Debit(value))
        {
            Say($"Not enough coins: {value} needed, {Coins.Get()} held");
            return;
        }
        UIControl.instance!.CoinsText.Text = Coins.Get().ToString();
        GiveLife();
    }

    /// <summary>Shows <paramref name="text"/> on the offer's notice line (empty clears it).</summary>
    public void Say(string text)
    {
        if (Notice is not null)
        {
            Notice.Text = text;
        }
    }

    private PanelManager Manager => GetComponentInParent<PanelManager>()!;
}
