namespace Tavrin.Game.Progression;

/// <summary>How a shop entry is sold: levels at a rising price, or single items at a fixed one.</summary>
public enum ShopItemType
{
    Upgrade = 0,
    Onetime = 1,
}
