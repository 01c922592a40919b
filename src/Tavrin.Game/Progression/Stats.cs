using System.Numerics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Text;

namespace Tavrin.Game.Progression;

/// <summary>
/// Counts the run's statistics (destroyed, pickups, distance) and raises the best of each when a run ends,
/// remembering the raised keys for the statistics screen's badges.
/// </summary>
public sealed class Stats : Component
{
    // The current world's counts and bests.
    private sealed class State
    {
        public Dictionary<string, int> GameStats = new();
        public Dictionary<string, int> BestStats = new();
        public List<int> RecentDestroyed = new();
        public Action? NewBest;
    }

    private static State Here => WorldState.Of<State>();

    public static Dictionary<string, int> gameStats
    {
        get => Here.GameStats;
        set => Here.GameStats = value;
    }

    public static Dictionary<string, int> bestStats
    {
        get => Here.BestStats;
        set => Here.BestStats = value;
    }

    /// <summary>How many of the last runs' destroy counts are kept (the statistics screen's chart shows them).</summary>
    public const int KeptRuns = 50;

    /// <summary>Enemies destroyed in each of the last <see cref="KeptRuns"/> runs, oldest first; kept in the save file.</summary>
    public static List<int> recentDestroyed
    {
        get => Here.RecentDestroyed;
        set => Here.RecentDestroyed = value;
    }

    /// <summary>A run's end raised at least one best above nothing; raised once per run, after the bests are kept.</summary>
    public static event Action? NewBest
    {
        add => Here.NewBest += value;
        remove => Here.NewBest -= value;
    }

    protected override void OnEnabled()
    {
        GameController.GameBegin += BeginGame;
        GameController.GameEnd += EndGame;
        Enemy.Death += CountDestroys;
        Pickup.Got += CountPickups;
    }

    protected override void OnDisabled()
    {
        GameController.GameBegin -= BeginGame;
        GameController.GameEnd -= EndGame;
        Enemy.Death -= CountDestroys;
        Pickup.Got -= CountPickups;
    }

    public void BeginGame()
    {
        var gameStats = Stats.gameStats;
        gameStats.Clear();
        gameStats.Add("Destroyed", 0);
        gameStats.Add("Pickups", 0);
        gameStats.Add("Distance", 0);
    }

    public void EndGame()
    {
        var gameStats = Stats.gameStats;
        var bestStats = Stats.bestStats;
        var recentDestroyed = Stats.recentDestroyed;
        recentDestroyed.Add(gameStats.TryGetValue("Destroyed", out var destroyed) ? destroyed : 0);
        if (recentDestroyed.Count > KeptRuns)
        {
            recentDestroyed.RemoveRange(0, recentDestroyed.Count - KeptRuns);
        }
        var beaten = false;
        foreach (var (key, value) in gameStats)
        {
            // A key seen for the first time is a best whatever its value, 0 included.
            if (!bestStats.TryGetValue(key, out var best) || best < value)
            {
                bestStats[key] = value;
                UIStats.newBest.Add(key);
                // Only a best with something in it is worth a fanfare.
                beaten |= value > 0;
            }
        }
        if (beaten)
        {
            Here.NewBest?.Invoke();
        }
    }

    public void CountDestroys(string name, Vector3 position)
    {
        var destroyed = Count("Destroyed");
        UIControl.instance!.Destroyed.Text = NumberText.Of(destroyed);
    }

    public void CountPickups(string name, int time)
    {
        Count("Pickups");
    }

    // A count before the first run (nothing has filled the table yet) starts its key rather than failing.
    private static int Count(string key)
    {
        var gameStats = Stats.gameStats;
        gameStats.TryGetValue(key, out var value);
        gameStats[key] = value + 1;
        return value + 1;
    }
}
