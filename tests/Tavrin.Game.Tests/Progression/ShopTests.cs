/*
 * Drives the shop screen through its buttons and checks prices, button states, level bars and
 * coins around each purchase. Most tests call OpenShop, which sets the balance and levels before
 * it opens the panel, so the labels start from that state. The other helpers find an item's
 * elements by scene path and read or click them. Coins and Upgrades are static and shared with the
 * running game, so the tests write and read them directly.
 */
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Progression;

public class ShopTests
{
    private const string Shop = "Canvas/SafeArea/Shop";

    private static GameHarness OpenShop(int balance, params (string Key, int Level)[] levels)
    {
        var game = new GameHarness();
        game.Frames(2);
        Coins.Set(balance);
        foreach (var (key, level) in levels)
        {
            // Written straight into the table, so a starting level costs no coins; keys that are
            // not passed stay as they are.
            Upgrades.active[key] = level;
        }
        game.Click("Canvas/SafeArea/Start Menu/Shop Button");
        game.Frames(1);
        Assert.Equal("Shop", game.CurrentPanel);
        return game;
    }

    private static string Price(GameHarness game, string item) => Label(game, $"{Shop}/{item} Item/Purchase Button/Caption");

    private static bool Pressable(GameHarness game, string item) =>
        game.Scene.FindPath($"{Shop}/{item} Item/Purchase Button")!.GetComponent<Button>()!.Interactable;

    private static string Label(GameHarness game, string path) => game.Scene.FindPath(path)!.GetComponent<Label>()!.Text;

    private static float Bar(GameHarness game, string item) =>
        game.Scene.FindPath($"{Shop}/{item} Item/Level Bar")!.GetComponent<Slider>()!.Value;

    private static void Buy(GameHarness game, string item) => game.Click($"{Shop}/{item} Item/Purchase Button");

    /// <summary>
    /// The last four columns hold the state after one press. The price is 500 times the square of
    /// the next level: from level 2 it is 500 * 9 = 4500, which leaves 4500 of 9000, short of the
    /// 8000 asked next. On reaching level 6 the caption stays at 18000 and the button is disabled.
    /// With 1999 coins against 2000 the press changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 500, "500", true, 0, 1, "2000", false)]
    [InlineData(1, 2000, "2000", true, 0, 2, "4500", false)]
    [InlineData(2, 9000, "4500", true, 4500, 3, "8000", false)]
    [InlineData(4, 30000, "12500", true, 17500, 5, "18000", false)]
    [InlineData(5, 18000, "18000", true, 0, 6, "18000", false)]
    [InlineData(1, 1999, "2000", false, 1999, 1, "2000", false)]
    public void UpgradesCostTheSquareOfTheNextLevelTimes500(int level, int balance, string price, bool pressable, int left, int levelAfter, string priceAfter, bool pressableAfter)
    {
        using var game = OpenShop(balance, ("Triple", level));
        Assert.Equal(price, Price(game, "Triple"));
        Assert.Equal(pressable, Pressable(game, "Triple"));
        Assert.Equal(level, Bar(game, "Triple"));

        Buy(game, "Triple");

        Assert.Equal(left, Coins.Get());
        Assert.Equal(levelAfter, Upgrades.Get("Triple"));
        Assert.Equal(levelAfter, Bar(game, "Triple"));
        Assert.Equal(priceAfter, Price(game, "Triple"));
        Assert.Equal(pressableAfter, Pressable(game, "Triple"));
        Assert.Equal(left.ToString(), Label(game, $"{Shop}/Coins"));
    }

    [Fact]
    public void AFullUpgradeIsNotForSaleWhateverTheBalance()
    {
        using var game = OpenShop(1_000_000, ("Big", 6));
        Assert.False(Pressable(game, "Big"));
        var purchase = game.Scene.FindPath($"{Shop}/Big Item/Purchase Button")!.GetComponent<ShopPurchaseButton>()!;
        // Called on the component and not through the button, so the purchase code itself has to
        // refuse at level 6.
        purchase.AttemptPurchase();
        Assert.Equal(6, Upgrades.Get("Big"));
        Assert.Equal(1_000_000, Coins.Get());
    }

    [Fact]
    public void EachLaserChargeCosts150AndCountsInTheDescription()
    {
        // The price does not grow with the level: two charges take 400 down to 100, which no
        // longer covers 150.
        using var game = OpenShop(400, ("Laser", 3));
        Assert.Equal("Laser (3)", Label(game, $"{Shop}/Laser Item/Description"));
        Assert.Equal("150", Price(game, "Laser"));

        Buy(game, "Laser");
        Buy(game, "Laser");
        Assert.Equal("Laser (5)", Label(game, $"{Shop}/Laser Item/Description"));
        Assert.Equal(5, Upgrades.Get("Laser"));
        Assert.Equal(100, Coins.Get());
        Assert.False(Pressable(game, "Laser"));

        // Without enough coins the press buys nothing.
        Buy(game, "Laser");
        Assert.Equal(5, Upgrades.Get("Laser"));
        Assert.Equal(100, Coins.Get());
    }

    [Fact]
    public void AnotherEntryRefusesOnceThePurseNoLongerCoversIt()
    {
        using var game = OpenShop(500);
        Assert.True(Pressable(game, "Rapid"));
        Assert.True(Pressable(game, "Shield"));

        // Both are on offer at 500, but Rapid takes the whole balance, so the press on Shield must
        // go by the coins left and not by those at opening.
        Buy(game, "Rapid");
        Buy(game, "Shield");

        Assert.Equal(1, Upgrades.Get("Rapid"));
        Assert.Equal(0, Upgrades.Get("Shield"));
        Assert.Equal(0, Coins.Get());
    }

    [Fact]
    public void AnUpgradeMissingFromTheTableStartsAtLevelZeroAndBuyingAddsIt()
    {
        using var game = new GameHarness();
        game.Frames(2);
        // OpenShop has no step that empties the table, so the setup is done by hand. The last
        // assertion compares the whole table, so merely showing the other items must not add
        // entries for them.
        Upgrades.Reset();
        Coins.Set(500);
        game.Click("Canvas/SafeArea/Start Menu/Shop Button");
        Assert.Equal("500", Price(game, "Shield"));
        Assert.Equal(0, Bar(game, "Shield"));

        Buy(game, "Shield");
        Assert.Equal(new Dictionary<string, int> { ["Shield"] = 1 }, Upgrades.Get());
    }

    [Fact]
    public void TheShopOpensFromTheStartMenuAndLeadsBack()
    {
        using var game = OpenShop(1234);
        Assert.Equal("1234", Label(game, $"{Shop}/Coins"));
        game.Click($"{Shop}/Back Button");
        Assert.Equal("Start Menu", game.CurrentPanel);
    }
}
