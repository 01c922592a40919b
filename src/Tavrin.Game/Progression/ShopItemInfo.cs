using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Progression;

/// <summary>
/// One shop entry: its description and level bar, read from the upgrade table whenever the entry is shown and
/// after each purchase through its button.
/// </summary>
public sealed class ShopItemInfo : Component
{
    public ShopItemType Type;

    public ShopItem Item;

    public Label? ItemDescription;

    public Slider? LevelSlider;

    public ShopPurchaseButton? PurchaseButton;

    private int upgradeLevel;

    protected override void OnCreated()
    {
        // The button sells what its entry shows.
        if (PurchaseButton is not null)
        {
            PurchaseButton.Type = Type;
            PurchaseButton.Item = Item;
        }
    }

    protected override void OnEnabled()
    {
        UpdateItem();
    }

    /// <summary>Shows the item's level: on the bar for upgrades, as a count after the name for one-time items.</summary>
    public void UpdateItem()
    {
        var name = Item.ToString();
        upgradeLevel = Upgrades.Get(name);
        if (Type == ShopItemType.Upgrade)
        {
            if (ItemDescription is not null)
            {
                ItemDescription.Text = name;
            }
            if (LevelSlider is not null)
            {
                LevelSlider.Value = upgradeLevel;
            }
        }
        else if (ItemDescription is not null)
        {
            ItemDescription.Text = name + " (" + upgradeLevel + ")";
        }
    }
}
