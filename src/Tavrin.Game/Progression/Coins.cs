namespace Tavrin.Game.Progression;

/// <summary>The player's coin balance, program-wide.</summary>
public static class Coins
{
    private static int coins;

    public static int Get() => coins;

    /// <summary>Adds a reward; the balance stops at <see cref="int.MaxValue"/> and never drops below 0, so no sum can wrap.</summary>
    public static void Add(int amt) => coins = (int)Math.Clamp((long)coins + amt, 0, int.MaxValue);

    public static void Set(int amt) => coins = amt;

    /// <summary>Spends <paramref name="amt"/> when the balance covers it (an equal balance is enough); false otherwise, and for a negative price.</summary>
    public static bool Debit(int amt)
    {
        if (amt < 0 || amt > coins)
        {
            return false;
        }
        coins -= amt;
        AnalyticsController.LogSpendCurrency();
        return true;
    }

    internal static void ResetStatics() => coins = 0;
}
