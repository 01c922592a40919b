using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Progression;

/// <summary>
/// A shop entry's purchase button: shows the price of the next unit and can be pressed only when the balance
/// covers it. Upgrades cost (level + 1)² × 500 up to the sixth level; one-time items cost 150 each.
/// </summary>
public sealed class ShopPurchaseButton : Component
{
    public const int MaxLevel = 6;
    public const int UpgradePriceStep = 500;
    public const int OnetimePrice = 150;
    public const float UnaffordableAlpha = 0.4f;

    /// <summary>A unit was bought: the item, after the coins were paid and the level raised.</summary>
    public static event Action<ShopItem>? Purchased
    {
        add => WorldState.Of<Events>().Purchased += value;
        remove => WorldState.Of<Events>().Purchased -= value;
    }

    // The current world's listeners.
    private sealed class Events
    {
        public Action<ShopItem>? Purchased;
    }

    public Label? Cost;

    public ShopItem Item;

    public ShopItemType Type;

    private int currentCoins;

    // 0 when the item is not for sale (an upgrade at its last level).
    private int priceOfUpgrade;

    private int upgradeLevel;

    private Button? button;

    protected override void OnEnabled()
    {
        button = GetComponent<Button>();
        CheckPriceOfUpgrade();
    }

    /// <summary>Sets the price, its label and whether the button can be pressed, from the table and the balance.</summary>
    public void CheckPriceOfUpgrade()
    {
        upgradeLevel = Upgrades.Get(Item.ToString());
        if (Type == ShopItemType.Upgrade)
        {
            if (upgradeLevel >= MaxLevel)
            {
                // Sold out: the label keeps the last price it showed.
                priceOfUpgrade = 0;
                SetPressable(false);
                return;
            }
            priceOfUpgrade = (upgradeLevel + 1) * (upgradeLevel + 1) * UpgradePriceStep;
        }
        else
        {
            priceOfUpgrade = OnetimePrice;
        }
        if (Cost is not null)
        {
            Cost.Text = priceOfUpgrade.ToString();
        }
        currentCoins = Coins.Get();
        SetPressable(currentCoins >= priceOfUpgrade && priceOfUpgrade != 0);
    }

    /// <summary>The button's click: buys one unit when the balance covers the price, then refreshes this entry.</summary>
    public void AttemptPurchase()
    {
        // A sold-out upgrade is never given away, even if something presses its dimmed button.
        if (Coins.Get() < priceOfUpgrade || priceOfUpgrade == 0)
        {
            return;
        }
        upgradeLevel++;
        Coins.Debit(priceOfUpgrade);
        Upgrades.Amend(Item.ToString(), 1);
        // Paid for: on disk at once, not only when the next run ends.
        SaveManager.Save();
        CheckPriceOfUpgrade();
        SceneObject.GetComponentInParent<ShopItemInfo>()?.UpdateItem();
        WorldState.Of<Events>().Purchased?.Invoke(Item);
    }

    private void SetPressable(bool pressable)
    {
        if (button is not null)
        {
            button.Interactable = pressable;
        }
        // A price out of reach is shown faded, so the player sees at a glance what they can buy.
        if (Cost is not null)
        {
            Cost.Alpha = pressable ? 1f : UnaffordableAlpha;
        }
    }
}
