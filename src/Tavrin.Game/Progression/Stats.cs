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
    public static Dictionary<string, int> gameStats = new();

    public static Dictionary<string, int> bestStats = new();

    /// <summary>How many of the last runs' destroy counts are kept (the statistics screen's chart shows them).</summary>
    public const int KeptRuns = 50;

    /// <summary>Enemies destroyed in each of the last <see cref="KeptRuns"/> runs, oldest first; kept in the save file.</summary>
    public static List<int> recentDestroyed = new();

    /// <summary>A run's end raised at least one best above nothing; raised once per run, after the bests are kept.</summary>
    public static event Action? NewBest;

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
        gameStats.Clear();
        gameStats.Add("Destroyed", 0);
        gameStats.Add("Pickups", 0);
        gameStats.Add("Distance", 0);
    }

    public void EndGame()
    {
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
            NewBest?.Invoke();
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
        gameStats.TryGetValue(key, out var value);
        gameStats[key] = value + 1;
        return value + 1;
    }

    internal static void ResetStatics()
    {
        gameStats = new Dictionary<string, int>();
        bestStats = new Dictionary<string, int>();
        recentDestroyed = new List<int>();
        NewBest = null;
    }
}
