namespace Tavrin.Game.Progression;

/// <summary>The player's coin balance, the current world's.</summary>
public static class Coins
{
    private sealed class State
    {
        public int Coins;
    }

    private static State Here => WorldState.Of<State>();

    public static int Get() => Here.Coins;

    /// <summary>Adds a reward; the balance stops at <see cref="int.MaxValue"/> and never drops below 0, so no sum can wrap.</summary>
    public static void Add(int amt)
    {
        var here = Here;
        here.Coins = (int)Math.Clamp((long)here.Coins + amt, 0, int.MaxValue);
    }

    public static void Set(int amt) => Here.Coins = amt;

    /// <summary>Spends <paramref name="amt"/> when the balance covers it (an equal balance is enough); false otherwise, and for a negative price.</summary>
    public static bool Debit(int amt)
    {
        var here = Here;
        if (amt < 0 || amt > here.Coins)
        {
            return false;
        }
        here.Coins -= amt;
        AnalyticsController.LogSpendCurrency();
        return true;
    }
}
