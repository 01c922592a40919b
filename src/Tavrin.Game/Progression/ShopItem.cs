namespace Tavrin.Game.Progression;

/// <summary>What a shop entry sells; each name is also the item's key in the upgrade table.</summary>
public enum ShopItem
{
    Laser = 0,
    Rapid = 1,
    Triple = 2,
    Big = 3,
    Shield = 4,
}
