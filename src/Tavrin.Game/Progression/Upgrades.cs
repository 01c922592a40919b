using Microsoft.Extensions.Logging;
using Tavrin.Engine;

namespace Tavrin.Game.Progression;

/// <summary>
/// Upgrade levels by item name, the current world's: "Laser" counts laser charges, the pickup names lengthen their buff.
/// A missing key reads as level 0 everywhere.
/// </summary>
public static class Upgrades
{
    private sealed class State
    {
        public Dictionary<string, int> Active = Initial();
    }

    private static State Here => WorldState.Of<State>();

    public static Dictionary<string, int> active
    {
        get => Here.Active;
        set => Here.Active = value;
    }

    private static Dictionary<string, int> Initial() => new()
    {
        ["Laser"] = 0,
        ["Rapid"] = 0,
        ["Shield"] = 0,
        ["Triple"] = 0,
        ["Big"] = 0,
    };

    /// <summary>A copy of the whole table; changing it leaves the registry alone.</summary>
    public static Dictionary<string, int> Get() => new(active);

    public static int Get(string key) => Here.Active.TryGetValue(key, out var value) ? value : 0;

    /// <summary>The level that applies in play now: the bought one, or 0 in a daily run, where everyone starts equal.</summary>
    public static int InEffect(string key) => DailyRun.Active ? 0 : Get(key);

    /// <summary>Removes every key; the starting keys are not put back.</summary>
    public static void Reset() => active.Clear();

    /// <summary>Adds <paramref name="amount"/> to the level under <paramref name="key"/>, creating the key if missing.</summary>
    public static void Amend(string key, int amount)
    {
        var value = Get(key) + amount;
        active[key] = value;
        World.Current?.Log.LogInformation("Changed {Key} to {Value}", key, value);
    }

    /// <summary>Makes <paramref name="table"/> itself the registry's table (a loaded save's).</summary>
    public static void LoadUpgrades(Dictionary<string, int> table) => active = table;
}
