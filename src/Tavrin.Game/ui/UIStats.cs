using Tavrin.Engine.Scene;

namespace Tavrin.Game;

/// <summary>Fills the statistics screen with one row per run statistic while it is shown.</summary>
public sealed class UIStats : Component
{
    /// <summary>The keys whose best the last run ends set or raised; emptied when the screen is hidden.</summary>
    public static List<string> newBest = new();

    internal static void ResetStatics() => newBest = new List<string>();
}
