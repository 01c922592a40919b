/*
 * Checks the rules of the coin balance and the table of upgrade levels. Both are reached through
 * static members, so each test builds a GameHarness first and works on the state of that game.
 */
using Microsoft.Extensions.Logging;

namespace Tavrin.Game.Tests.Progression;

public class CoinsAndUpgradesTests
{
    /// <summary>
    /// A debit equal to the balance is paid and leaves 0, and one coin more is refused with the
    /// balance unchanged. A debit of 0 counts as paid.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 101, false, 100)]
    [InlineData(100, 0, true, 100)]
    [InlineData(0, 1, false, 0)]
    public void DebitSpendsOnlyWhatTheBalanceCovers(int balance, int amount, bool paid, int left)
    {
        using var game = new GameHarness();
        Coins.Set(balance);
        Assert.Equal(paid, Coins.Debit(amount));
        Assert.Equal(left, Coins.Get());
    }

    [Fact]
    public void AmendCreatesMissingKeysAtTheEndAndLogsTheChange()
    {
        using var game = new GameHarness();
        // An unknown key reads as 0 instead of throwing.
        Assert.Equal(0, Upgrades.Get("Big"));
        Upgrades.Amend("Big", 1);
        Assert.Equal(1, Upgrades.Get("Big"));
        Assert.Contains((LogLevel.Information, "Changed Big to 1"), game.Log.Lines);

        Upgrades.Amend("Magnet", 2);
        Assert.Equal(new[] { "Laser", "Rapid", "Shield", "Triple", "Big", "Magnet" }, Upgrades.Get().Keys);
        // Levels are not held at zero, so a negative value is stored as it is.
        Upgrades.Amend("Laser", -1);
        Assert.Equal(-1, Upgrades.Get("Laser"));
    }

    [Fact]
    public void ResetLeavesAnEmptyTableThatAmendRefills()
    {
        using var game = new GameHarness();
        Upgrades.Reset();
        Assert.Equal(0, Upgrades.Get("Rapid"));
        // The table is still empty after the read above, so reading a missing key does not add it.
        Assert.Empty(Upgrades.Get());
        Upgrades.Amend("Rapid", 1);
        // Only the amended key comes back; the other default keys stay away after a reset.
        Assert.Equal(new Dictionary<string, int> { ["Rapid"] = 1 }, Upgrades.Get());
    }

    [Fact]
    public void TheCopyIsDetachedButALoadedTableIsTheRegistry()
    {
        using var game = new GameHarness();
        // Get without a key hands out a separate dictionary, so changing it leaves the registry
        // alone.
        var copy = Upgrades.Get();
        copy["Shield"] += 5;
        Assert.Equal(0, Upgrades.Get("Shield"));

        var loaded = new Dictionary<string, int> { ["Laser"] = 3 };
        // The registry keeps the very dictionary it is given. A later write by the caller changes
        // the live level from 3 to 4, so whoever loads a table must not reuse it for something
        // else.
        Upgrades.LoadUpgrades(loaded);
        loaded["Laser"] = 4;
        Assert.Equal(4, Upgrades.Get("Laser"));
        Assert.Equal(0, Upgrades.Get("Triple"));
    }
}
