namespace Tavrin.Game;

/// <summary>The player's coin balance, program-wide.</summary>
public static class Coins
{
    private static int coins;

    public static int Get() => coins;

    /// <summary>Adds without any check (mission rewards).</summary>
    public static void Add(int amt) => coins += amt;

    public static void Set(int amt) => coins = amt;

    /// <summary>Spends <paramref name="amt"/> when the balance covers it (an equal balance is enough); false otherwise.</summary>
    public static bool Debit(int amt)
    {
        if (amt > coins)
        {
            return false;
        }
        coins -= amt;
        AnalyticsController.LogSpendCurrency();
        return true;
    }

    internal static void ResetStatics() => coins = 0;
}
